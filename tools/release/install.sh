#!/bin/sh
# Installs Cindervale for this user: the program into PREFIX/lib/cindervale (PREFIX is ~/.local
# unless set), the command PREFIX/bin/cindervale, the menu entry and the icons into the data
# folder of the desktop ($XDG_DATA_HOME, ~/.local/share; PREFIX/share when PREFIX is set). An
# older install is replaced; the player's saves are never touched. uninstall.sh removes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
if [ -n "${PREFIX:-}" ]; then
  share=$PREFIX/share
else
  [ -n "${HOME:-}" ] || { echo "install: HOME is not set" >&2; exit 1; }
  PREFIX=$HOME/.local
  case "${XDG_DATA_HOME:-}" in /*) share=$XDG_DATA_HOME ;; *) share=$HOME/.local/share ;; esac
fi
lib=$PREFIX/lib/cindervale
bin=$PREFIX/bin
[ -x "$here/lib/cindervale" ] || { echo "install: $here/lib/cindervale is missing: run install.sh from the unpacked release" >&2; exit 1; }
case "$(uname -m)" in x86_64|amd64) ;; *) echo "install: this release is for x86-64 Linux, not $(uname -m)" >&2; exit 1 ;; esac

mkdir -p "$PREFIX/lib" "$bin" "$share/applications"
# the new program beside the old one first, then in its place: a failed copy leaves the old install
rm -rf "$lib.new"
cp -R "$here/lib" "$lib.new"
cp "$here/uninstall.sh" "$lib.new/uninstall.sh"
chmod 755 "$lib.new/uninstall.sh"
rm -rf "$lib.old"
if [ -d "$lib" ]; then mv "$lib" "$lib.old"; fi
mv "$lib.new" "$lib"
rm -rf "$lib.old"

cat >"$bin/cindervale.tmp" <<LAUNCHER
#!/bin/sh
exec "$lib/cindervale" "\$@"
LAUNCHER
chmod 755 "$bin/cindervale.tmp"
mv "$bin/cindervale.tmp" "$bin/cindervale"

# the menu starts the command by its full path: the menu's PATH need not hold PREFIX/bin
sed "s|^Exec=cindervale$|Exec=\"$bin/cindervale\"|" "$here/cindervale.desktop" >"$share/applications/cindervale.desktop.tmp"
mv "$share/applications/cindervale.desktop.tmp" "$share/applications/cindervale.desktop"

files="$bin/cindervale
$share/applications/cindervale.desktop"
for png in "$here"/icons/hicolor/*/apps/cindervale.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$png" "$share/icons/hicolor/$size/apps/cindervale.png"
  files="$files
$share/icons/hicolor/$size/apps/cindervale.png"
done
# what the uninstaller removes, besides the program's own folder
printf '%s\n' "$files" >"$lib/installed-files"

# menus and icon caches notice sooner where these tools exist; nothing depends on them
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
[ -f "$share/icons/hicolor/index.theme" ] && command -v gtk-update-icon-cache >/dev/null 2>&1 \
  && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true

echo "Cindervale $(cat "$here/VERSION" 2>/dev/null || echo) is installed in $lib"
echo "  start it with: cindervale   (or from the menu of games)"
case ":$PATH:" in *":$bin:"*) ;; *) echo "  note: $bin is not on your PATH; start it as $bin/cindervale" ;; esac
echo "  remove it with: $lib/uninstall.sh   (your saves stay)"
