#!/usr/bin/env bash
# Draws the same two scenes in LÖVE and in Kestrel (960x540, no vsync) and prints our times over LÖVE's:
# "sprites" (10,000 SpriteRenderers of one 64x64 texture at 32x32) and "labels" (500 UI Text labels of 24 characters,
# Chinese and Latin, 24 px, in the CJK face the Kestrel host extracts; LÖVE loads that same file).
# Needs `love` (Debian's package) and an X display; without DISPLAY it starts a private Xvfb.
set -euo pipefail
HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
export BENCH_FRAMES=${BENCH_FRAMES:-300} BENCH_WARMUP=${BENCH_WARMUP:-60}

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

dotnet build -c Release "$ROOT/bench/Kestrel.Bench" -v q -nologo >/dev/null
BENCH="$ROOT/bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll"
field() { sed -n "s/.* $2=\([0-9.]*\).*/\1/p" <<<"$1"; }
for scene in sprites labels; do
  # Ours first: the host extracts the CJK face into its persistent folder, which LÖVE then loads.
  OURS_LINE=$(BENCH_DATA="$DATA" dotnet "$BENCH" "$scene" 2>/dev/null | grep '^kestrel ' | tail -1)
  LOVE_LINE=$(BENCH_FONT="$DATA/fonts/NotoSansCJKsc-Regular.otf" love "$HERE/$scene" 2>/dev/null | grep '^love ' | tail -1)
  echo "$LOVE_LINE"
  echo "$OURS_LINE"
  # LÖVE's submit (love.draw) ends before its batch reaches GL, which happens in present; our fill_ms ends at the same
  # point (BuildFrame, vertex staging and upload, glyph quads into rlgl's batch). submit_ms adds the GL draw calls.
  awk -v scene="$scene" -v ls="$(field "$LOVE_LINE" submit_ms)" -v lf="$(field "$LOVE_LINE" frame_ms)" \
      -v kl="$(field "$OURS_LINE" fill_ms)" -v ks="$(field "$OURS_LINE" submit_ms)" -v kf="$(field "$OURS_LINE" frame_ms)" \
      'BEGIN { printf "ratio %s submit=%.3f (target <= 1.0)  submit_with_gl_calls=%.3f  frame=%.3f (target <= 1.05)\n", scene, kl / ls, ks / ls, kf / lf }'
done
