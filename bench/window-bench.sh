#!/usr/bin/env bash
# Window frame benchmarks under Xvfb, one window per process, the sides run alternately: 1,000 lit cubes through the
# engine against a raw window-library loop, the lobby with and without the off-screen frame, the card room dealing
# and the arena room against the lobby, 50 characters with planar shadows with and without the shadow pass, six
# copies through one material in a camera's image chain against a raw loop of the same copies, 300 cubes through a
# camera with its own colour and depth targets against the same scene drawn straight to the screen, and the shipped
# blur at its default passes against a plain copy. Prints the median and the best of each side with their ratios (the
# best is the steadier figure on a shared machine).
# Usage: bench/window-bench.sh [rounds] [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
dotnet build bench/Tolvo.WindowBench/Tolvo.WindowBench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
bin=bench/Tolvo.WindowBench/bin/Release/net10.0/Tolvo.WindowBench
out=$(mktemp)
trap 'rm -f "$out"' EXIT
for ((r = 1; r <= rounds; r++)); do
  for mode in cubes-engine cubes-raw lobby-offscreen lobby-direct room-cards room-arena shadow-on shadow-off chain-engine chain-raw depth-targets depth-direct blur-demo blur-copy; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "$mode" "$frames" 2>/dev/null | grep -E '^(cubes|lobby|room|shadow|chain|depth|blur)-[a-z]+ frame_ms=' >>"$out"
  done
done
cat "$out"
awk '
  { split($2, f, "="); split($3, c, "="); split($4, b, "="); n[$1]++; frame[$1, n[$1]] = f[2]; cam[$1, n[$1]] = c[2]; bytes[$1, n[$1]] = b[2] }
  function median(arr, key, count,   i, j, t, v) {
    for (i = 1; i <= count; i++) v[i] = arr[key, i]
    for (i = 1; i <= count; i++) for (j = i + 1; j <= count; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
    return count % 2 ? v[(count + 1) / 2] : (v[count / 2] + v[count / 2 + 1]) / 2
  }
  function least(arr, key, count,   i, m) {
    m = arr[key, 1]
    for (i = 2; i <= count; i++) if (arr[key, i] < m) m = arr[key, i]
    return m
  }
  END {
    e = median(frame, "cubes-engine", n["cubes-engine"]); w = median(frame, "cubes-raw", n["cubes-raw"])
    o = median(frame, "lobby-offscreen", n["lobby-offscreen"]); d = median(frame, "lobby-direct", n["lobby-direct"])
    printf "cubes: engine %.3f ms, raw %.3f ms, ratio %.2f; camera system %.3f ms, %.1f B per frame\n", e, w, e / w, median(cam, "cubes-engine", n["cubes-engine"]), median(bytes, "cubes-engine", n["cubes-engine"])
    printf "lobby: off-screen frame %.3f ms, direct %.3f ms, ratio %.2f\n", o, d, o / d
    rc = median(frame, "room-cards", n["room-cards"]); printf "card room: %.3f ms, lobby %.3f ms, ratio %.2f\n", rc, d, rc / d
    ra = median(frame, "room-arena", n["room-arena"]); printf "arena room: %.3f ms, lobby %.3f ms, ratio %.2f\n", ra, d, ra / d
    s = median(frame, "shadow-on", n["shadow-on"]); u = median(frame, "shadow-off", n["shadow-off"])
    printf "shadows: with the shadow pass %.3f ms, without %.3f ms, ratio %.2f\n", s, u, s / u
    ce = median(frame, "chain-engine", n["chain-engine"]); cr = median(frame, "chain-raw", n["chain-raw"])
    printf "image chain: engine %.3f ms, raw %.3f ms, ratio %.2f; %.1f B per frame, %d targets made after warm-up\n", ce, cr, ce / cr, median(cam, "chain-engine", n["chain-engine"]), median(bytes, "chain-engine", n["chain-engine"])
    dt = median(frame, "depth-targets", n["depth-targets"]); dd = median(frame, "depth-direct", n["depth-direct"])
    printf "depth targets: %.3f ms, straight to the screen %.3f ms, ratio %.2f; %.1f B per frame, %d targets made after warm-up\n", dt, dd, dt / dd, median(cam, "depth-targets", n["depth-targets"]), median(bytes, "depth-targets", n["depth-targets"])
    bd = median(frame, "blur-demo", n["blur-demo"]); bc = median(frame, "blur-copy", n["blur-copy"])
    printf "blur: %.3f ms, plain copy %.3f ms, ratio %.2f; %.1f B per frame, %d targets made after warm-up\n", bd, bc, bd / bc, median(cam, "blur-demo", n["blur-demo"]), median(bytes, "blur-demo", n["blur-demo"])
    e = least(frame, "cubes-engine", n["cubes-engine"]); w = least(frame, "cubes-raw", n["cubes-raw"])
    o = least(frame, "lobby-offscreen", n["lobby-offscreen"]); d = least(frame, "lobby-direct", n["lobby-direct"])
    s = least(frame, "shadow-on", n["shadow-on"]); u = least(frame, "shadow-off", n["shadow-off"])
    ce = least(frame, "chain-engine", n["chain-engine"]); cr = least(frame, "chain-raw", n["chain-raw"])
    dt = least(frame, "depth-targets", n["depth-targets"]); dd = least(frame, "depth-direct", n["depth-direct"])
    bd = least(frame, "blur-demo", n["blur-demo"]); bc = least(frame, "blur-copy", n["blur-copy"])
    printf "best of each: cubes %.3f / %.3f ms (%.2f), lobby %.3f / %.3f ms (%.2f), shadows %.3f / %.3f ms (%.2f), image chain %.3f / %.3f ms (%.2f), depth targets %.3f / %.3f ms (%.2f), blur %.3f / %.3f ms (%.2f)\n", e, w, e / w, o, d, o / d, s, u, s / u, ce, cr, ce / cr, dt, dd, dt / dd, bd, bc, bd / bc
  }' "$out"
