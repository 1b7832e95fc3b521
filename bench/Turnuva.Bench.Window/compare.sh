#!/usr/bin/env bash
# The window at a raised frame rate with software drawing: processor use (percent of one core,
# user and system time of the process) of the game's login and play screens beside the minimal
# sprite program drawing as many sprites a frame at the same rate, each over the same seconds.
#   bench/Turnuva.Bench.Window/compare.sh [--display :204] [--fps 120] [--seconds 20]
# Needs Xvfb and xdotool; builds the game and the sprite program in Release first.
set -euo pipefail
display=:204 fps=120 seconds=20 warmup=5
while [ $# -gt 0 ]; do
  case "$1" in
    --display) display=$2; shift 2 ;;
    --fps) fps=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Turnuva.Game" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Turnuva.Bench.Window" -v q -nologo >/dev/null
game="$root/src/Turnuva.Game/bin/Release/net10.0/Turnuva.Game.dll"
sprites="$root/bench/Turnuva.Bench.Window/bin/Release/net10.0/Turnuva.Bench.Window.dll"
work=$(mktemp -d /tmp/turnuva-window-bench-XXXXXX)
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1
ticks=$(getconf CLK_TCK)

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# Percent of one core the process used over the measured seconds, after the warm-up.
measure() {
  local pid=$1 during=${2:-}
  sleep "$warmup"
  local t0 w0 t1 w1
  t0=$(cpu_ticks "$pid"); w0=$(date +%s.%N)
  if [ -n "$during" ]; then "$during" "$seconds"; else sleep "$seconds"; fi
  t1=$(cpu_ticks "$pid"); w1=$(date +%s.%N)
  awk -v a="$t0" -v b="$t1" -v s="$w0" -v e="$w1" -v hz="$ticks" 'BEGIN { printf "%.1f", 100 * (b - a) / hz / (e - s) }'
}

# A tap every quarter second where the play button stands, and every other second where the
# replay button of a lost game does: it starts a game, hops the ball while one runs (a tap
# anywhere hops) and starts the next one.
play_along() {
  local end=$(( $(date +%s) + $1 )) i=0
  while [ "$(date +%s)" -lt "$end" ]; do
    if [ $(( ++i % 8 )) -eq 0 ]; then y=502; else y=335; fi
    xdotool mousemove 640 $y click 1 >/dev/null 2>&1 || true
    sleep 0.25
  done
}

run_game() {
  local name=$1; shift
  local dir="$work/$name"; mkdir -p "$dir"
  dotnet "$game" --data-dir "$dir" --Online:EmbeddedDataDir "$dir" --Window:MaxFramesPerSecond "$fps" --Window:VerticalSync false --Window:StatsSeconds 5 "$@" >"$dir/out.txt" 2>&1 &
  echo $!
}

# Ends a program and waits until it has gone (it logs its window's figures as it closes).
# The five-second figures of the measured seconds (not the warm-up's first, not the last part):
# frames run and drawn a second, sprites a frame drawn.
figures() {
  grep -o 'Window: .*' "$1" | sed -n "2,$(( 1 + seconds / 5 ))p" | awk '
    { for (i = 1; i <= NF; i++) { if ($i == "frames") f += substr($(i+1), 2); if ($i == "drawn") d += substr($(i+1), 2) } n++ }
    END { if (n) printf "%.1f frames/s, %.1f drawn/s", f / n, d / n; else print "no figures" }'
}

# What a drawn frame holds, over the whole run: sprites and megapixels covered.
drawing() {
  grep -o 'Window: .*' "$1" | awk '
    { for (i = 1; i <= NF; i++) { if ($i == "drawn") k = $(i-1); if ($i == "sprites") sp = $(i-1); if ($i == "megapixels") mp = $(i-1) }
      if (k > 0) { n += k; s += sp * k; a += mp * k } }
    END { if (n) printf "%d %d", s / n + 0.5, a / n * 1e6; else print "1 0" }'
}

stop() {
  kill -TERM "$1" 2>/dev/null || true
  for _ in $(seq 100); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.2; done
  kill -KILL "$1" 2>/dev/null || true
}

pid=$(run_game login)
login=$(measure "$pid")
stop "$pid"
login_stats=$(figures "$work/login/turnuva.log"); login_draw=$(drawing "$work/login/turnuva.log")

pid=$(run_game play --scene GamePlay)
play=$(measure "$pid" play_along)
stop "$pid"
play_stats=$(figures "$work/play/turnuva.log"); play_draw=$(drawing "$work/play/turnuva.log")


baseline() {
  local n=$1 area=$2
  dotnet "$sprites" --sprites "$n" --area "$area" --fps "$fps" >"$work/sprites-$n.txt" 2>&1 &
  local p=$!
  local used; used=$(measure "$p")
  stop "$p"
  echo "$used|$(figures "$work/sprites-$n.txt")"
}
login_base=$(baseline $login_draw)
play_base=$(baseline $play_draw)

# Processor use beside the program's, over the same seconds; and per frame drawn, which compares
# the two also where one of them does not reach the frame rate.
row() {
  awk -v s="$1" -v g="$2" -v b="${3%%|*}" -v st="$4" -v bst="${3#*|}" 'BEGIN {
    split(st, gs, " drawn/s"); n = split(gs[1], gw, " "); gd = gw[n]
    split(bst, bs, " drawn/s"); n = split(bs[1], bw, " "); bd = bw[n]
    printf "%-7s game %6.1f %% of a core (%s)\n", s, g, st
    printf "%-7s sprite program %6.1f %% (%s)\n", "", b, bst
    printf "%-7s game / program: %.2f over the seconds", "", g / b
    if (gd > 0 && bd > 0) printf ", %.2f per frame drawn", (g / gd) / (b / bd)
    printf "\n" }'
}
row login "$login" "$login_base" "$login_stats; a frame drawn: ${login_draw% *} sprites, ${login_draw#* } pixels"
row play "$play" "$play_base" "$play_stats; a frame drawn: ${play_draw% *} sprites, ${play_draw#* } pixels"
echo "goal: ratio <= 1.2 at $fps frames a second, software drawing, ${seconds} s each"
