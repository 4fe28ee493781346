#!/usr/bin/env bash
# Builds the packages (scripts/package.sh) and checks them as a player's machine would see them: the tarball,
# unpacked into a temporary folder, runs headless and in a window under Xvfb with no `dotnet` on PATH and
# DOTNET_ROOT unset; the .deb holds the game, the command, the menu entry and the icons; the entry is valid.
# Then it measures the tarball's size and the time from start to the home screen. Exits non-zero on a failure.
set -uo pipefail
cd "$(dirname "$0")/.."

failures=0
fail() { echo "package check: $*"; failures=$((failures + 1)); }

built=$(bash scripts/package.sh | tail -n 2) || { echo "package check: scripts/package.sh failed"; exit 1; }
tarball=$(sed -n 1p <<<"$built")
deb=$(sed -n 2p <<<"$built")
[ -f "$tarball" ] && [ -f "$deb" ] || { echo "package check: the packages were not written ($built)"; exit 1; }
version=$(dpkg-deb --field "$deb" Version)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$tarball" || fail "the tarball does not unpack"
game="$work/throng-$version-linux-x64/throng"
[ -x "$game" ] || fail "the tarball has no executable throng-$version-linux-x64/throng"

# A player's environment: no SDK anywhere on PATH, no DOTNET_ROOT, nothing else of this shell.
mkdir -p "$work/bin" "$work/home"
clean=(env -i HOME="$work/home" PATH="$work/bin" LANG=C.UTF-8)

shown=$("${clean[@]}" "$game" --version 2>&1)
[ "$shown" = "$version" ] || fail "--version prints '$shown', the package is $version"

echo "== packaged game: headless 5 s"
if timeout 120 "${clean[@]}" "$game" --headless --seconds 5 --data-dir "$work/headless" --report "$work/headless.json"; then
    grep -q '"frames": *[1-9]' "$work/headless.json" || fail "the headless run's report shows no frames"
else
    fail "the headless run did not exit cleanly"
fi

# xvfb-run hands the virtual display to its command; the game gets it and nothing else. With STAMP set, the
# moment of the launch (once the display is up) is written to that file.
windowed() {
    timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" bash -c \
        '[ -z "${STAMP:-}" ] || date +%s.%N > "$STAMP"; exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" HOME="$1" PATH="$2" LANG=C.UTF-8 "${@:3}"' \
        _ "$work/home" "$work/bin" "$game" "$@"
}

echo "== packaged game: window 3 s"
shot="$work/window.png"
if windowed --seconds 3 --screenshot "$shot" --data-dir "$work/window"; then
    "${clean[@]}" "$game" --check-image "$shot" || fail "the window's screenshot is blank"
else
    fail "the windowed run did not exit cleanly"
fi

echo "== debian package"
info=$(dpkg-deb --info "$deb") || fail "dpkg-deb --info cannot read $deb"
contents=$(dpkg-deb --contents "$deb") || fail "dpkg-deb --contents cannot read $deb"
echo "$info" | grep -q '^ Package: throng$' || fail "the package is not named throng"
echo "$info" | grep -q '^ Architecture: amd64$' || fail "the package is not for amd64"
for lib in libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; do
    echo "$info" | grep -E '^ Depends:' | grep -qw "$lib" || fail "the package does not depend on $lib"
done
for path in ./opt/throng/throng ./opt/throng/libraylib.so ./opt/throng/Resources/Tuning/GameTuning.json \
        ./usr/share/applications/throng.desktop; do
    echo "$contents" | grep -q " $path\$" || fail "the package lacks $path"
done
echo "$contents" | grep -q ' ./usr/bin/throng -> ../../opt/throng/throng$' || fail "/usr/bin/throng does not lead to the game"
for size in 16 24 32 48 64 128 256 512; do
    echo "$contents" | grep -q " ./usr/share/icons/hicolor/${size}x${size}/apps/throng.png\$" || fail "the package lacks the ${size}px icon"
done
mkdir -p "$work/deb"
dpkg-deb -x "$deb" "$work/deb" || fail "the package does not unpack"
desktop-file-validate "$work/deb/usr/share/applications/throng.desktop" || fail "desktop-file-validate rejects the menu entry"
"${clean[@]}" "$work/deb/usr/bin/throng" --check-image "$work/deb/usr/share/icons/hicolor/256x256/apps/throng.png" \
    || fail "the 256px icon is blank"
shown=$("${clean[@]}" "$work/deb/usr/bin/throng" --version 2>&1)
[ "$shown" = "$version" ] || fail "the package's /usr/bin/throng --version prints '$shown'"

echo "== measures ($(nproc) cores, load average $(uptime | sed 's/.*load average: //'))"
echo "tarball: $(stat -c %s "$tarball") bytes; .deb: $(stat -c %s "$deb") bytes; unpacked: $(du -sk "$work/throng-$version-linux-x64" | cut -f1) KiB"
# From the launch to the home screen's first opening, which the game's log stamps with the wall clock.
if STAMP="$work/launch" windowed --seconds 9 --data-dir "$work/timing" >/dev/null 2>&1; then
    start=$(cat "$work/launch")
    home=$(grep -m1 -E '\[info\] ui: .*= HomePanel$' "$work/timing/throng.log" | cut -c1-23)
    if [ -n "$home" ]; then
        awk -v a="$start" -v b="$(date -d "$home" +%s.%N)" 'BEGIN { printf "start to home screen: %.2f s\n", b - a }'
    else
        fail "the home screen did not open within 9 s"
    fi
else
    fail "the timing run did not exit cleanly"
fi

if [ "$failures" -eq 0 ]; then echo "package check: ok"; else echo "package check: FAILED ($failures)"; fi
[ "$failures" -eq 0 ]
