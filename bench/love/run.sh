#!/usr/bin/env bash
# Draws 10,000 sprites a frame in LÖVE and in Kestrel (960x540, no vsync) and prints our times over LÖVE's.
# Needs `love` (Debian's package) and an X display; without DISPLAY it starts a private Xvfb.
set -euo pipefail
HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
export BENCH_FRAMES=${BENCH_FRAMES:-300} BENCH_WARMUP=${BENCH_WARMUP:-60}

command -v love >/dev/null || { echo "run.sh: love is not installed (apt-get install love)" >&2; exit 1; }
XVFB=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
  Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp -noreset >/dev/null 2>&1 & XVFB=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
trap '[ -n "$XVFB" ] && kill "$XVFB" 2>/dev/null || true' EXIT

dotnet build -c Release "$ROOT/bench/Kestrel.Bench" -v q -nologo >/dev/null
LOVE_LINE=$(love "$HERE/sprites" 2>/dev/null | grep '^love ' | tail -1)
OURS_LINE=$(dotnet "$ROOT/bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll" sprites | grep '^kestrel ' | tail -1)
echo "$LOVE_LINE"
echo "$OURS_LINE"
field() { sed -n "s/.*$2=\([0-9.]*\).*/\1/p" <<<"$1"; }
# LÖVE's submit ends before its batch reaches GL (that happens in present); our fill_ms ends at the same point.
awk -v ls="$(field "$LOVE_LINE" submit_ms)" -v lf="$(field "$LOVE_LINE" frame_ms)" \
    -v ks="$(field "$OURS_LINE" submit_ms)" -v kl="$(field "$OURS_LINE" fill_ms)" -v kf="$(field "$OURS_LINE" frame_ms)" \
    'BEGIN { printf "ratio submit=%.3f (same boundary as LOVE, target <= 1.0)  submit_with_gl_calls=%.3f  frame=%.3f (target <= 1.05)\n", kl / ls, ks / ls, kf / lf }'
