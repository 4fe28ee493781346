#!/usr/bin/env bash
# Builds the game for players: a self-contained, single-file linux-x64 build (no .NET needed where it runs),
# its icon drawn by the game itself, and from them
#   dist/throng-VERSION-linux-x64.tar.gz   unpack anywhere and run ./throng
#   dist/throng_VERSION_amd64.deb          the game in /opt/throng, `throng` on the PATH, a menu entry and icons
# VERSION is the project's <Version> (Directory.Build.props). Prints the two files' paths at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh

version=$(dotnet msbuild src/Throng.Desktop/Throng.Desktop.csproj -getProperty:Version)
[[ "$version" =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "package: the project's version '$version' is not a package version" >&2; exit 1; }
name="throng-$version-linux-x64"
dist="$PWD/dist"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

echo "== publishing $name"
# The native libraries (window, sqlite, charts) stay beside the executable, where it loads them from.
dotnet publish src/Throng.Desktop/Throng.Desktop.csproj -c Release -r linux-x64 --self-contained \
    -p:PublishSingleFile=true -p:DebugType=none -p:DebugSymbols=false \
    -o "$stage/$name" --nologo -v quiet
[ -x "$stage/$name/throng" ] || { echo "package: the publish left no executable" >&2; exit 1; }

echo "== drawing the icon"
# The game draws its icon with its own renderer, on a virtual display so every machine draws the same picture.
icons="$stage/$name/icons"
xvfb-run -a -s "-screen 0 640x480x24" "$stage/$name/throng" --render-icon "$icons" >/dev/null

echo "== tarball"
mkdir -p "$dist"
tarball="$dist/$name.tar.gz"
tar -C "$stage" --owner=0 --group=0 -czf "$tarball" "$name"

echo "== debian package"
root="$stage/deb"
mkdir -p "$root/opt" "$root/usr/bin" "$root/usr/share/applications" "$root/DEBIAN"
cp -a "$stage/$name" "$root/opt/throng"
# Relative, so the link also works in a folder the package was unpacked into.
ln -s ../../opt/throng/throng "$root/usr/bin/throng"
cp packaging/throng.desktop "$root/usr/share/applications/throng.desktop"
for png in "$icons"/throng-*.png; do
    size=$(basename "$png" .png); size=${size#throng-}
    mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/throng.png"
done
installed=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$installed/" packaging/control > "$root/DEBIAN/control"
# No maintainer scripts: the menu's and the icon theme's caches are refreshed by their own packages' triggers.
chmod -R u=rwX,go=rX "$root/opt" "$root/usr"
chmod 0755 "$root/opt/throng/throng"
deb="$dist/throng_${version}_amd64.deb"
dpkg-deb --root-owner-group --build "$root" "$deb" >/dev/null

echo "$tarball"
echo "$deb"
