#!/usr/bin/env bash
# Draws the same two scenes in LÖVE and in Kestrel (960x540, no vsync) and prints our times over LÖVE's:
# "sprites" (10,000 SpriteRenderers of one 64x64 texture at 32x32) and "labels" (500 UI Text labels of 24 characters,
# Chinese and Latin, 24 px, in the CJK face the Kestrel host extracts; LÖVE loads that same file).
# llvmpipe rasterises on every core, so a side measured on its own gets whatever load the machine has at that moment.
# Here both sides run at once and take turns through two named pipes, BENCH_TURN_FRAMES (20) frames at a time, each
# counting frame time only within its own turns, so the two share the load as it changes. That is one pair; a scene
# runs BENCH_PAIRS (5) of them, the side that starts swapping every pair, and a ratio is the median of the pairs'
# ratios, printed with their range. BENCH_LP_THREADS (llvmpipe's LP_NUM_THREADS) and BENCH_CPUS (a taskset core list)
# apply to both sides alike. Needs `love` (Debian's package) and an X display; without DISPLAY it starts a private Xvfb.
set -euo pipefail
HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
export BENCH_FRAMES=${BENCH_FRAMES:-160} BENCH_WARMUP=${BENCH_WARMUP:-60} BENCH_TURN_FRAMES=${BENCH_TURN_FRAMES:-20}
PAIRS=${BENCH_PAIRS:-5}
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
SIDES=()
trap '[ -n "$XVFB" ] && kill "$XVFB" 2>/dev/null; rm -rf "$DATA"' EXIT
# Sides started in the background ignore Ctrl+C, so they are stopped here.
trap 'echo "run.sh: interrupted" >&2; [ ${#SIDES[@]} -gt 0 ] && kill "${SIDES[@]}" 2>/dev/null; exit 130' INT TERM

echo "run.sh: building the bench" >&2
dotnet build -c Release "$ROOT/bench/Kestrel.Bench" -v q -nologo >/dev/null
BENCH="$ROOT/bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll"
field() { sed -n "s/.* $2=\([0-9.]*\).*/\1/p" <<<"$1"; }
FONT="$DATA/fonts/NotoSansCJKsc-Regular.otf"
# One pair: both sides at once, taking turns; $2 (ours or love) takes the first. Leaves each side's line in $DATA.
pair() {
  local scene=$1 first=$2 o l
  rm -f "$DATA/to-ours" "$DATA/to-love" "$DATA/ours.out" "$DATA/love.out"
  mkfifo "$DATA/to-ours" "$DATA/to-love"
  # Held open for the whole pair, so a turn written before a side opens its pipe is kept for it.
  exec 3<>"$DATA/to-ours" 4<>"$DATA/to-love"
  BENCH_TURN_IN="$DATA/to-ours" BENCH_TURN_OUT="$DATA/to-love" BENCH_DATA="$DATA" "${PIN[@]}" dotnet "$BENCH" "$scene" >"$DATA/ours.out" 2>/dev/null & o=$!
  BENCH_TURN_IN="$DATA/to-love" BENCH_TURN_OUT="$DATA/to-ours" BENCH_FONT="$FONT" "${PIN[@]}" love "$HERE/$scene" >"$DATA/love.out" 2>/dev/null & l=$!
  SIDES=("$o" "$l")
  if [ "$first" = ours ]; then printf t >&3; else printf t >&4; fi
  # A side that ends, even by failing, lets the other go on alone.
  wait -n "$o" "$l" || true
  printf d >&3; printf d >&4
  wait "$o" || true; wait "$l" || true
  SIDES=()
  exec 3>&- 4>&-
}
line() {
  local got
  got=$(grep "^$1 " "$DATA/$2.out" | tail -1) || true
  [ -n "$got" ] || { echo "run.sh: the $2 side printed no $1 result; run it alone to see why ('dotnet $BENCH $scene' or 'love $HERE/$scene', with DISPLAY set)" >&2; exit 1; }
  echo "$got"
}
# "median min max" of the numbers on standard input.
stats() { sort -g | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.3f %.3f %.3f", m, v[1], v[NR] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a / b }'; }

# The host extracts the CJK face into its persistent folder, which LÖVE then loads: one short run of ours puts it there.
BENCH_FRAMES=1 BENCH_WARMUP=1 BENCH_DATA="$DATA" "${PIN[@]}" dotnet "$BENCH" labels >/dev/null 2>&1 || true
[ -f "$FONT" ] || { echo "run.sh: our host did not extract the CJK face to $FONT; run 'dotnet $BENCH labels' to see why" >&2; exit 1; }
for scene in sprites labels; do
  submit=() gl=() frame=()
  for pair in $(seq "$PAIRS"); do
    if (( pair % 2 )); then first=ours; else first=love; fi
    echo "run.sh: $scene pair $pair/$PAIRS, $first first" >&2
    pair "$scene" "$first"
    LOVE_LINE=$(line love love) OURS_LINE=$(line kestrel ours)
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
  echo "ratio $scene submit=$sm (target <= 1.0)  submit_with_gl_calls=$gm  frame=$fm (target <= 1.05)  median of $PAIRS pairs taking turns"
done
