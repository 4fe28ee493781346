#!/usr/bin/env bash
# Render benchmark: the window under Xvfb with software GL (llvmpipe) at 1280x720.
#   1. the big-crowd mode (--mode mega), a seeded autoplay match, the camera flying a fixed path over the
#      whole city once the fight starts, frames uncapped (--fps 1000) so the frame time is the frame's cost;
#   2. the vast mode (--mode vast, about 6,000 bodies), the same way;
#   3. a normal match at --fps 60 from the match camera;
#   4. llvmpipe's raw throughput: the same body meshes through the same renderer with no game at all, as many
#      bodies as give the big-crowd frame's triangle count, and as many as give the vast frame's.
# Prints frame-time p50/p99 of the frames of play, bodies in view, triangles, draw calls and the bytes
# allocated per frame, each with its target and ratio. Rounds alternate with a second build when BEFORE is
# set (BEFORE=/path/to/throng bash bench/render.sh), so before and after see the same machine load.
# Usage: bash bench/render.sh [rounds]   (default 1 round, about 6 minutes a build)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-1}
out=${OUT:-$(mktemp -d)}
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "render bench: xvfb-run is missing (apt-get install xvfb)"; exit 1; }
dotnet build -c Release src/Throng.Desktop -o "$out/after-bin" -v quiet -nologo >/dev/null
builds=("after=$out/after-bin/throng")
[ -n "${BEFORE:-}" ] && builds=("before=$BEFORE" "${builds[@]}")
window() { xvfb-run -a -s "-screen 0 1280x720x24" "$@" >>"$out/log.txt" 2>&1; }

for r in $(seq 1 "$rounds"); do
    for b in "${builds[@]}"; do
        name=${b%%=*}; bin=${b#*=}
        window "$bin" --mode mega --autoplay --seed 7 --fps 1000 --seconds 75 --bench-camera \
            --data-dir "$out/data-$name-$r-mega" --report "$out/$name-$r-mega.json"
        # A build from before the vast mode has none to run.
        if "$bin" --help 2>/dev/null | grep -q vast; then
            window "$bin" --mode vast --autoplay --seed 7 --fps 1000 --seconds 75 --bench-camera \
                --data-dir "$out/data-$name-$r-vast" --report "$out/$name-$r-vast.json"
        fi
        window "$bin" --autoplay --seed 7 --fps 60 --seconds 75 \
            --data-dir "$out/data-$name-$r-normal" --report "$out/$name-$r-normal.json"
    done
    # Raw: first find how many scattered bodies give each crowd mode's triangles, then measure that many.
    window "$out/after-bin/throng" --render-raw 3000 --seconds 12 --report "$out/raw-probe-$r.json"
    for kind in mega vast; do
        bodies=$(python3 - "$out/after-$r-$kind.json" "$out/raw-probe-$r.json" <<'EOF'
import json, sys
game = json.load(open(sys.argv[1]))["render"]["triangles"]
probe = json.load(open(sys.argv[2]))["render"]["triangles"]
print(max(100, min(60000, round(3000 * game / max(probe, 1)))))
EOF
)
        suffix=$([ "$kind" = mega ] && echo "" || echo "-$kind")
        window "$out/after-bin/throng" --render-raw "$bodies" --seconds 25 --report "$out/raw$suffix-$r.json"
    done
done

python3 - "$out" "$rounds" "$(nproc)" "$(uptime | sed 's/.*load average: //')" "${LP_NUM_THREADS:-default}" <<'EOF'
import json, sys, os, statistics
out, rounds, cores, load, threads = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4], sys.argv[5]
def runs(kind):
    for name in ("before", "after"):
        files = [f"{out}/{name}-{r}-{kind}.json" for r in range(1, rounds + 1)]
        files = [f for f in files if os.path.exists(f)]
        if files: yield name, [json.load(open(f))["render"] for f in files]
def med(rs, key):
    vals = [r[key] for r in rs if r.get(key) is not None]
    return statistics.median(vals) if vals else None
print(f"render bench: {cores} cores, load average at the end {load}, LP_NUM_THREADS {threads}, {rounds} round(s), reports in {out}")
print(f"{'run':<22}{'p50 ms':>9}{'p99 ms':>9}{'bodies':>8}{'tris':>9}{'draws':>7}{'B/frame':>9}{'draw B':>8}  targets (ratio = figure / target)")
print("  (B/frame: main-thread bytes per frame of play after the first 300, simulation included; draw B: the drawing alone)")
for kind, t50, t99 in (("mega", 33.0, 50.0), ("vast", 33.0, 50.0), ("normal", 16.7, 33.0)):
    for name, rs in runs(kind):
        p50, p99 = med(rs, "frameMsP50"), med(rs, "frameMsP99")
        print(f"{name + ' ' + kind:<22}{p50:>9.1f}{p99:>9.1f}{med(rs, 'bodiesInView'):>8.0f}{med(rs, 'triangles'):>9.0f}{med(rs, 'drawCalls'):>7.0f}"
              f"{med(rs, 'allocatedBytesPerPlayFrame') or 0:>9.0f}{med(rs, 'drawAllocatedBytesPerPlayFrame') or 0:>8.0f}"
              f"  p50 <= {t50} ({p50 / t50:.2f}), p99 <= {t99} ({p99 / t99:.2f}), draw B = 0"
              + (f" ({med(rs, 'drawAllocatingFrames'):.0f} of {med(rs, 'steadyFrames'):.0f} frames allocated while drawing)" if med(rs, 'steadyFrames') else "")
              + (f"; whole frame: median {med(rs, 'allocatedBytesPerPlayFrameMedian'):.0f} B, {med(rs, 'zeroAllocationFrames'):.0f} frames with 0 B" if med(rs, 'allocatedBytesPerPlayFrameMedian') is not None else "")
              + f"; edges smoothed: {'on' if rs[0].get('smoothEdges') else 'off'}")
for kind, suffix, label, target in (("mega", "", "big-crowd", 1.5), ("vast", "-vast", "vast", 1.25)):
    raw = [json.load(open(f"{out}/raw{suffix}-{r}.json")) for r in range(1, rounds + 1) if os.path.exists(f"{out}/raw{suffix}-{r}.json")]
    if not raw: continue
    rr = [x["render"] for x in raw]
    rp50 = med(rr, "frameMsP50")
    print(f"{'raw llvmpipe ' + kind:<22}{rp50:>9.1f}{med(rr, 'frameMsP99'):>9.1f}{med(rr, 'bodiesInView'):>8.0f}{med(rr, 'triangles'):>9.0f}{med(rr, 'drawCalls'):>7.0f}"
          f"{'':>9}{med(rr, 'drawAllocatedBytesPerPlayFrame') or 0:>8.0f}  {raw[0]['bodies']} bodies scattered, same meshes, no game")
    for name, rs in runs(kind):
        g = med(rs, "frameMsP50")
        print(f"{name} {label} frame / raw frame for the same triangles: {g / rp50:.2f} (target <= {target}, ratio {g / rp50 / target:.2f})")
EOF
