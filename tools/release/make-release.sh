#!/usr/bin/env bash
# Makes the release a player installs without .NET: out/release/cindervale-<version>-linux-x64.tar.gz
# with the game published self-contained and ReadyToRun for linux-x64, the icon theme's PNG files
# of the game's star block (tools/Cindervale.IconMaker), the menu entry, install.sh (into ~/.local)
# and uninstall.sh. Prints the tarball's path on its last line.
#   tools/release/make-release.sh [--out DIR]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out="$root/out/release"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    *) echo "make-release: unknown option $1 (--out DIR)" >&2; exit 2 ;;
  esac
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild "$root/src/Cindervale.Desktop/Cindervale.Desktop.csproj" -getProperty:Version -nologo)
case "$version" in
  ''|*[!0-9A-Za-z.+-]*) echo "make-release: no usable version from the project ('$version')" >&2; exit 1 ;;
esac
name="cindervale-$version-linux-x64"
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d "$out/.stage-XXXXXX")
trap 'rm -rf "$stage"' EXIT
dir="$stage/$name"
mkdir -p "$dir"

echo "make-release: publishing $version for linux-x64 (self-contained, ReadyToRun) ..." >&2
dotnet publish "$root/src/Cindervale.Desktop" -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en -o "$dir/lib" -nologo -v quiet >&2
[ -x "$dir/lib/cindervale" ] || { echo "make-release: the publish has no cindervale launcher" >&2; exit 1; }

echo "make-release: drawing the icons ..." >&2
dotnet run --project "$root/tools/Cindervale.IconMaker" -c Release -v quiet -- "$dir/icons" >/dev/null

install -m 644 "$root/tools/release/cindervale.desktop" "$dir/cindervale.desktop"
install -m 755 "$root/tools/release/install.sh" "$root/tools/release/uninstall.sh" "$dir/"
printf '%s\n' "$version" >"$dir/VERSION"
cat >"$dir/README.txt" <<TEXT
Cindervale $version for Linux (x86-64): a merge-number block puzzle. It needs no .NET.

  ./install.sh      installs for you into ~/.local: the program in ~/.local/lib/cindervale,
                    the command ~/.local/bin/cindervale, the menu entry and the icon
                    (PREFIX=/some/where ./install.sh for another place)
  cindervale        starts it (or choose Cindervale in the menu of games)
  ~/.local/lib/cindervale/uninstall.sh
                    removes it again; your saves stay in ~/.local/share/cindervale

Or run it in place, without installing: lib/cindervale
TEXT

tarball="$out/$name.tar.gz"
tar -C "$stage" --owner=0 --group=0 -czf "$tarball.tmp" "$name"
mv "$tarball.tmp" "$tarball"
echo "make-release: $(du -h "$tarball" | cut -f1) in $tarball" >&2
echo "$tarball"
