#!/usr/bin/env bash
# Window frame benchmarks under Xvfb, one window per process, the sides run alternately: 1,000 lit cubes through the
# engine against a raw window-library loop, the lobby with and without the off-screen frame, the lobby as the game
# runs it against a raw loop that draws the same boxes, pictures and texts (the engine side of each round writes what
# it shows, the raw side of that round draws it), the chat room, the card room dealing, the arena and the list room
# (scrolled at 1,000 px per frame) against the lobby, 50 characters with planar shadows with and without the shadow
# pass, six copies through one material in a camera's image chain against a raw loop of the same copies, 300 cubes
# through a camera with its own colour and depth targets against the same scene drawn straight to the screen, and the
# shipped blur at its default passes against a plain copy. Prints the median and the best of each side with their ratios
# (the best is the steadier figure on a shared machine).
# Usage: bench/window-bench.sh [rounds] [frames] [modes] (modes: a quoted list, all by default)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
frames=${2:-600}
modes=${3:-cubes-engine cubes-raw lobby-offscreen lobby-direct lobby-engine lobby-raw room-chat room-cards room-arena list-scroll shadow-on shadow-off chain-engine chain-raw depth-targets depth-direct blur-demo blur-copy}
dotnet build bench/Tolvo.WindowBench/Tolvo.WindowBench.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
bin=bench/Tolvo.WindowBench/bin/Release/net10.0/Tolvo.WindowBench
out=$(mktemp)
look=$(mktemp -d)
trap 'rm -rf "$out" "$look"' EXIT
for ((r = 1; r <= rounds; r++)); do
  for mode in $modes; do
    # A display taken by another server between the pick and the start fails the run: it is tried again.
    for ((try = 1; try <= 3; try++)); do
      line=$(xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "$mode" "$frames" "$look/lobby.txt" 2>"$look/err" | grep -E '^(cubes|lobby|room|list|shadow|chain|depth|blur)-[a-z]+ frame_ms=' || true)
      [[ -n $line ]] && break
    done
    [[ -n $line ]] || { grep -v ALSA "$look/err" | tail -20 >&2; echo "$mode gave no figures" >&2; exit 1; }
    echo "$line" >>"$out"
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
  # Medians of each side, the median of the ratios round by round, and the best of each side.
  function pair(label, a, b,   x, y, i, r) {
    if (!n[a] || !n[b]) return
    x = median(frame, a, n[a]); y = median(frame, b, n[b])
    for (i = 1; i <= n[a] && i <= n[b]; i++) r[1, i] = frame[a, i] / frame[b, i]
    printf "%s: %s %.3f ms, %s %.3f ms, ratio %.2f, median ratio of %d rounds %.2f; best of each %.3f / %.3f ms (%.2f)\n", label, a, x, b, y, x / y, i - 1, median(r, 1, i - 1), least(frame, a, n[a]), least(frame, b, n[b]), least(frame, a, n[a]) / least(frame, b, n[b])
  }
  END {
    pair("cubes", "cubes-engine", "cubes-raw")
    if (n["cubes-engine"]) printf "cubes: camera system %.3f ms, %.1f B per frame\n", median(cam, "cubes-engine", n["cubes-engine"]), median(bytes, "cubes-engine", n["cubes-engine"])
    pair("lobby, off-screen frame against direct", "lobby-offscreen", "lobby-direct")
    pair("lobby as the game runs it against the look-alike", "lobby-engine", "lobby-raw")
    pair("chat room against the lobby", "room-chat", "lobby-direct")
    pair("card room dealing against the lobby", "room-cards", "lobby-direct")
    pair("arena against the lobby", "room-arena", "lobby-direct")
    pair("list room scrolled 1,000 px per frame against the lobby", "list-scroll", "lobby-direct")
    pair("shadows, with the shadow pass against without", "shadow-on", "shadow-off")
    pair("image chain, engine against raw", "chain-engine", "chain-raw")
    pair("depth targets against straight to the screen", "depth-targets", "depth-direct")
    pair("blur against a plain copy", "blur-demo", "blur-copy")
    if (n["chain-engine"]) printf "image chain: %.1f B per frame, %d targets made after warm-up\n", median(cam, "chain-engine", n["chain-engine"]), median(bytes, "chain-engine", n["chain-engine"])
    if (n["depth-targets"]) printf "depth targets: %.1f B per frame, %d targets made after warm-up\n", median(cam, "depth-targets", n["depth-targets"]), median(bytes, "depth-targets", n["depth-targets"])
    if (n["blur-demo"]) printf "blur: %.1f B per frame, %d targets made after warm-up\n", median(cam, "blur-demo", n["blur-demo"]), median(bytes, "blur-demo", n["blur-demo"])
  }' "$out"
