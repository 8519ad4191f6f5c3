#!/bin/sh
# Removes what install.sh installed (with the same PREFIX): the program's folder, the command, the
# menu entry and the icons. The player's saves, preferences and logs stay where they are.
set -eu
if [ -z "${PREFIX:-}" ]; then
  [ -n "${HOME:-}" ] || { echo "uninstall: HOME is not set" >&2; exit 1; }
  PREFIX=$HOME/.local
fi
lib=$PREFIX/lib/cindervale
if [ ! -d "$lib" ]; then
  echo "uninstall: Cindervale is not installed in $lib" >&2
  exit 1
fi
if [ -f "$lib/installed-files" ]; then
  while IFS= read -r f; do
    # only what the installer wrote, by its full path
    case "$f" in /*/cindervale|/*/cindervale.desktop|/*/cindervale.png) rm -f "$f" ;; esac
  done <"$lib/installed-files"
else
  rm -f "$PREFIX/bin/cindervale"
fi
rm -rf "$lib"
share=${XDG_DATA_HOME:-$HOME/.local/share}
case "$PREFIX" in "$HOME/.local") ;; *) share=$PREFIX/share ;; esac
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
echo "Cindervale is removed from $PREFIX."
echo "  your saves are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/cindervale (delete that folder to remove them too)"
