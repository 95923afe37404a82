#!/usr/bin/env bash
# Draws the same two scenes in LÖVE and in Kestrel (960x540, no vsync) and prints our times over LÖVE's:
# "sprites" (10,000 SpriteRenderers of one 64x64 texture at 32x32) and "labels" (500 UI Text labels of 24 characters,
# Chinese and Latin, 24 px, in the CJK face the Kestrel host extracts; LÖVE loads that same file).
# The sides run interleaved, BENCH_PAIRS (7) pairs a scene, each pair one run of each side (BENCH_FRAMES measured
# frames after BENCH_WARMUP), the order swapping every pair: llvmpipe rasterises on every core, so a side measured
# alone gets whatever load the machine has then, while the two runs of a pair share it. A ratio is the median of the
# pairs' ratios. BENCH_LP_THREADS (llvmpipe's LP_NUM_THREADS) and BENCH_CPUS (a taskset core list) apply to both sides.
# Needs `love` (Debian's package) and an X display; without DISPLAY it starts a private Xvfb.
set -euo pipefail
HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
export BENCH_FRAMES=${BENCH_FRAMES:-150} BENCH_WARMUP=${BENCH_WARMUP:-60}
PAIRS=${BENCH_PAIRS:-7}
[[ "$PAIRS" =~ ^[1-9][0-9]*$ ]] || { echo "run.sh: BENCH_PAIRS must be a positive number, not '$PAIRS'" >&2; exit 2; }
[ -n "${BENCH_LP_THREADS:-}" ] && export LP_NUM_THREADS="$BENCH_LP_THREADS"
PIN=()
[ -n "${BENCH_CPUS:-}" ] && PIN=(taskset -c "$BENCH_CPUS")

command -v love >/dev/null || { echo "run.sh: love is not installed (apt-get install love)" >&2; exit 1; }
XVFB=""
DATA=$(mktemp -d "${TMPDIR:-/tmp}/kestrel-love-XXXXXX")
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
  Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp -noreset >/dev/null 2>&1 & XVFB=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
trap '[ -n "$XVFB" ] && kill "$XVFB" 2>/dev/null; rm -rf "$DATA"' EXIT
trap 'echo "run.sh: interrupted" >&2; exit 130' INT TERM

echo "run.sh: building the bench" >&2
dotnet build -c Release "$ROOT/bench/Kestrel.Bench" -v q -nologo >/dev/null
BENCH="$ROOT/bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll"
field() { sed -n "s/.* $2=\([0-9.]*\).*/\1/p" <<<"$1"; }
# The host extracts the CJK face into its persistent folder, which LÖVE then loads: ours runs first in the first pair.
ours() {
  local line
  line=$(BENCH_DATA="$DATA" "${PIN[@]}" dotnet "$BENCH" "$1" 2>/dev/null | grep '^kestrel ' | tail -1) || true
  [ -n "$line" ] || { echo "run.sh: our $1 run printed no result; run 'dotnet $BENCH $1' under a display to see why" >&2; exit 1; }
  echo "$line"
}
theirs() {
  local line
  line=$(BENCH_FONT="$DATA/fonts/NotoSansCJKsc-Regular.otf" "${PIN[@]}" love "$HERE/$1" 2>/dev/null | grep '^love ' | tail -1) || true
  [ -n "$line" ] || { echo "run.sh: LÖVE's $1 run printed no result; run 'love $HERE/$1' to see why" >&2; exit 1; }
  echo "$line"
}
# "median min max" of the numbers on standard input.
stats() { sort -g | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.3f %.3f %.3f", m, v[1], v[NR] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a / b }'; }

for scene in sprites labels; do
  submit=() gl=() frame=()
  for pair in $(seq "$PAIRS"); do
    if (( pair % 2 )); then
      echo "run.sh: $scene pair $pair/$PAIRS, ours first" >&2
      OURS_LINE=$(ours "$scene"); LOVE_LINE=$(theirs "$scene")
    else
      echo "run.sh: $scene pair $pair/$PAIRS, LÖVE first" >&2
      LOVE_LINE=$(theirs "$scene"); OURS_LINE=$(ours "$scene")
    fi
    echo "$LOVE_LINE pair=$pair"
    echo "$OURS_LINE pair=$pair"
    # LÖVE's submit (love.draw) ends before its batch reaches GL, which happens in present; our fill_ms ends at the same
    # point (BuildFrame, vertex staging and upload). submit_ms adds the GL draw calls.
    ls=$(field "$LOVE_LINE" submit_ms)
    submit+=("$(ratio "$(field "$OURS_LINE" fill_ms)" "$ls")")
    gl+=("$(ratio "$(field "$OURS_LINE" submit_ms)" "$ls")")
    frame+=("$(ratio "$(field "$OURS_LINE" frame_ms)" "$(field "$LOVE_LINE" frame_ms)")")
  done
  read -r sm slo shi <<<"$(printf '%s\n' "${submit[@]}" | stats)"
  read -r gm _ _ <<<"$(printf '%s\n' "${gl[@]}" | stats)"
  read -r fm flo fhi <<<"$(printf '%s\n' "${frame[@]}" | stats)"
  echo "pairs $scene frame=$(IFS=,; echo "${frame[*]}") submit=$(IFS=,; echo "${submit[*]}")"
  awk -v s="$scene" -v n="$PAIRS" -v fm="$fm" -v flo="$flo" -v fhi="$fhi" -v sm="$sm" -v slo="$slo" -v shi="$shi" \
    'BEGIN { printf "spread %s pairs=%d frame median=%.3f range=%.3f-%.3f (%.1f%%)  submit median=%.3f range=%.3f-%.3f (%.1f%%)\n", s, n, fm, flo, fhi, (fhi - flo) / fm * 100, sm, slo, shi, (shi - slo) / sm * 100 }'
  echo "ratio $scene submit=$sm (target <= 1.0)  submit_with_gl_calls=$gm  frame=$fm (target <= 1.05)  median of $PAIRS interleaved pairs"
done
