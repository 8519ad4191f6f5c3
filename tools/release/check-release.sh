#!/usr/bin/env bash
# Checks the release as a player gets it: builds the tarball, unpacks it in a clean folder, installs
# it into a fresh HOME, and starts the installed command under Xvfb with no dotnet to be found
# (a stand-in that fails comes first on PATH, DOTNET_ROOT is unset, and the running game must map
# the runtime from its own folder). The window must draw its first frame and show its icon
# (_NET_WM_ICON); Ctrl+Q quits it with its save; the uninstaller removes the program and keeps it.
#   tools/release/check-release.sh [TARBALL]   (without one it runs make-release.sh)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
fail() { echo "check-release: FAILED: $*" >&2; exit 1; }
for tool in xvfb-run xdotool xprop; do command -v "$tool" >/dev/null || fail "$tool is needed (bash .ci/install-packages.sh)"; done

tarball=${1:-}
[ -n "$tarball" ] || tarball=$("$root/tools/release/make-release.sh" | tail -1)
[ -f "$tarball" ] || fail "no tarball at $tarball"
work=$(mktemp -d /tmp/cindervale-release-XXXXXX)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/unpacked" "$work/home" "$work/nodotnet"
tar -xzf "$tarball" -C "$work/unpacked"
pkg=$(echo "$work"/unpacked/cindervale-*-linux-x64)
[ -d "$pkg" ] || fail "the tarball holds no cindervale-<version>-linux-x64 folder"

# nothing may reach a dotnet: a stand-in that says so comes before /usr/bin, where the SDK's link may be
printf '#!/bin/sh\necho "dotnet was called: $*" >&2\nexit 127\n' >"$work/nodotnet/dotnet"
chmod 755 "$work/nodotnet/dotnet"
home="$work/home"
clean=(env -i HOME="$home" PATH="$home/.local/bin:$work/nodotnet:/usr/local/bin:/usr/bin:/bin" LANG=C.UTF-8)

echo "check-release: installing into a fresh HOME" >&2
"${clean[@]}" sh "$pkg/install.sh" >"$work/install.txt" 2>&1 || { cat "$work/install.txt"; fail "install.sh failed"; }
for f in .local/bin/cindervale .local/lib/cindervale/cindervale .local/lib/cindervale/uninstall.sh \
         .local/share/applications/cindervale.desktop; do
  [ -e "$home/$f" ] || fail "the install has no ~/$f"
done
for size in 16 24 32 48 64 128 256 512; do
  icon="$home/.local/share/icons/hicolor/${size}x${size}/apps/cindervale.png"
  [ -s "$icon" ] || fail "the install has no ${size}x${size} icon"
  head -c 8 "$icon" | od -An -tx1 | tr -d ' \n' | grep -q '^89504e470d0a1a0a$' || fail "the ${size}x${size} icon is not a PNG"
done
grep -qx "Exec=\"$home/.local/bin/cindervale\"" "$home/.local/share/applications/cindervale.desktop" || fail "the menu entry does not start the installed command"
grep -qx "Icon=cindervale" "$home/.local/share/applications/cindervale.desktop" || fail "the menu entry has no icon"
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$home/.local/share/applications/cindervale.desktop" || fail "the menu entry is not a valid desktop file"
fi

echo "check-release: starting the installed game under Xvfb without dotnet" >&2
cat >"$work/run.sh" <<'RUN'
set -u
log="$HOME/.local/state/cindervale/cindervale.log"
cindervale --seed 3 >"$HOME/out.txt" 2>&1 & APP=$!
WID=$(timeout 30 xdotool search --sync --onlyvisible --pid $APP | head -1)
[ -n "$WID" ] || { echo "no window"; cat "$HOME/out.txt"; kill $APP; exit 90; }
for i in $(seq 300); do grep -q "start: first frame presented" "$log" 2>/dev/null && break; sleep 0.1; done
grep -q "start: first frame presented" "$log" || { echo "no first frame"; cat "$HOME/out.txt"; kill $APP; exit 91; }
# the runtime the game runs on is the release's own
PROGRAM="$HOME/.local/lib/cindervale"
grep -q "$PROGRAM/libcoreclr.so" /proc/$APP/maps || { echo "libcoreclr.so is not the release's"; grep coreclr /proc/$APP/maps; kill $APP; exit 92; }
if grep -q "/usr/share/dotnet\|/usr/lib/dotnet" /proc/$APP/maps; then echo "the game loaded a system .NET"; kill $APP; exit 93; fi
icon=$(xprop -id "$WID" _NET_WM_ICON)
echo "$icon" | grep -q "Icon (64 x 64)" || { echo "the window has no icon: $icon" | head -3; kill $APP; exit 94; }
sleep 1
xdotool key --window "$WID" ctrl+q
for i in $(seq 150); do kill -0 $APP 2>/dev/null || break; sleep 0.1; done
kill -0 $APP 2>/dev/null && { echo "Ctrl+Q did not quit"; kill -KILL $APP; exit 95; }
wait $APP; CODE=$?
grep "start: first frame presented" "$log"
exit $CODE
RUN
"${clean[@]}" xvfb-run -a -s "-screen 0 1280x1440x24" bash "$work/run.sh" >"$work/run.txt" 2>&1 || { cat "$work/run.txt"; fail "the installed game did not run, draw and quit (exit $?)"; }
grep "start: first frame" "$work/run.txt" >&2 || true
grep -q "dotnet was called" "$work/run.txt" "$home/out.txt" && fail "something called dotnet"
[ -s "$home/.local/share/cindervale/settings.db" ] || fail "no saves in ~/.local/share/cindervale"
grep -q "window: Ctrl+Q, quitting" "$home/.local/state/cindervale/cindervale.log" || fail "the log has no quit by Ctrl+Q"
[ -s "$home/.config/cindervale/window.json" ] || fail "the window's place was not remembered in ~/.config/cindervale"

echo "check-release: uninstalling" >&2
"${clean[@]}" sh "$home/.local/lib/cindervale/uninstall.sh" >"$work/uninstall.txt" 2>&1 || { cat "$work/uninstall.txt"; fail "uninstall.sh failed"; }
# the desktop's own caches (update-desktop-database, gtk-update-icon-cache) may stay
left=$(cd "$home" && find .local/bin .local/lib .local/share/applications .local/share/icons -type f \
  ! -name mimeinfo.cache ! -name icon-theme.cache 2>/dev/null || true)
[ -z "$left" ] || fail "the uninstaller left: $left"
[ -s "$home/.local/share/cindervale/settings.db" ] || fail "the uninstaller took the saves"
echo "check-release: ok: $(basename "$tarball") unpacks, installs, runs without dotnet, shows its icon, quits with its save and uninstalls"
