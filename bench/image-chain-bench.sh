#!/usr/bin/env bash
# The image chain under Xvfb: six copies through one material at 1280x720 through the engine's image passes against
# a raw window-library loop making the same copies with the same shader, one window per process, the sides run
# alternately. Prints each run, then the median and the best of each side with their ratios.
# Usage: bench/image-chain-bench.sh [rounds] [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
dotnet build bench/Tolvo.WindowBench/Tolvo.WindowBench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
bin=bench/Tolvo.WindowBench/bin/Release/net10.0/Tolvo.WindowBench
out=$(mktemp)
trap 'rm -f "$out"' EXIT
for ((r = 1; r <= rounds; r++)); do
  for mode in chain-engine chain-raw; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "$mode" "$frames" 2>/dev/null | grep -E '^chain-[a-z]+ frame_ms=' >>"$out"
  done
done
cat "$out"
awk '
  { split($2, f, "="); n[$1]++; v[$1, n[$1]] = f[2] }
  function sorted(key, i, j, t) {
    for (i = 1; i <= n[key]; i++) s[i] = v[key, i]
    for (i = 1; i <= n[key]; i++) for (j = i + 1; j <= n[key]; j++) if (s[j] < s[i]) { t = s[i]; s[i] = s[j]; s[j] = t }
  }
  function median(key) { sorted(key); return n[key] % 2 ? s[(n[key] + 1) / 2] : (s[n[key] / 2] + s[n[key] / 2 + 1]) / 2 }
  function best(key) { sorted(key); return s[1] }
  END {
    e = median("chain-engine"); w = median("chain-raw")
    printf "image chain: engine %.3f ms, raw %.3f ms, ratio %.2f (median)\n", e, w, e / w
    e = best("chain-engine"); w = best("chain-raw")
    printf "best of each: engine %.3f ms, raw %.3f ms, ratio %.2f\n", e, w, e / w
  }' "$out"
