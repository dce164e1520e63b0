#!/usr/bin/env bash
# Frame time of 50 characters with planar shadows under Xvfb, with and without the shadow pass, one window per
# process, the two sides run alternately. Prints the median and the best of each side with their ratio.
# Usage: bench/shadow-bench.sh [rounds] [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
dotnet build bench/Tolvo.WindowBench/Tolvo.WindowBench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
bin=bench/Tolvo.WindowBench/bin/Release/net10.0/Tolvo.WindowBench
out=$(mktemp)
trap 'rm -f "$out"' EXIT
for ((r = 1; r <= rounds; r++)); do
  for mode in shadow-on shadow-off; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "$mode" "$frames" 2>/dev/null | grep -E '^shadow-(on|off) frame_ms=' >>"$out"
  done
done
cat "$out"
awk '
  { split($2, f, "="); n[$1]++; frame[$1, n[$1]] = f[2] }
  function median(key, count,   i, j, t, v) {
    for (i = 1; i <= count; i++) v[i] = frame[key, i]
    for (i = 1; i <= count; i++) for (j = i + 1; j <= count; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
    return count % 2 ? v[(count + 1) / 2] : (v[count / 2] + v[count / 2 + 1]) / 2
  }
  function least(key, count,   i, m) {
    m = frame[key, 1]
    for (i = 2; i <= count; i++) if (frame[key, i] < m) m = frame[key, i]
    return m
  }
  END {
    on = median("shadow-on", n["shadow-on"]); off = median("shadow-off", n["shadow-off"])
    printf "shadows: with the shadow pass %.3f ms, without %.3f ms, ratio %.2f\n", on, off, on / off
    on = least("shadow-on", n["shadow-on"]); off = least("shadow-off", n["shadow-off"])
    printf "best of each: %.3f / %.3f ms (%.2f)\n", on, off, on / off
  }' "$out"
