#!/usr/bin/env bash
# Start-up and first-level frame times of a published build beside the build `dotnet run` makes, in one run.
#   tools/Release/measure.sh [PUBLISHED_FOLDER] [RUNS]     (default artifacts/publish/linux-x64, 10 runs)
# Needs a display (under xvfb-run -a on a machine without one). Prints one `name: value unit` a line:
#   start-*: process start to the first frame drawn and written as PNG (--screenshot --frames 1), median of RUNS,
#            the two programs taking turns; start-headless-*: the same to the first headless frame (--frames 1);
#   start-dotnet-run: the `dotnet run --project src/Desktop` command itself, build check included;
#   frame-worst-*: the three longest frames of the first level played by the bot in the window, uncapped, at the
#            default 540x960 and at 180x320 (-small), where software GL draws little and the game's own work shows.
set -euo pipefail
cd "$(dirname "$0")/../.."
pub=${1:-artifacts/publish/linux-x64}
runs=${2:-10}
[ -x "$pub/cubeburst" ] || { echo "no published program in $pub (dotnet run --project tools/Release -- --rid linux-x64)" >&2; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "no display; run under xvfb-run -a" >&2; exit 2; }
dotnet build src/Desktop -v quiet --nologo >/dev/null
dev=src/Desktop/bin/Debug/net10.0/cubeburst
pub=$(cd "$pub" && pwd)/cubeburst
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

for i in $(seq 0 "$runs"); do
  d="$work/data"; mkdir -p "$d"
  a=$(ms "$dev" --screenshot "$work/a.png" --frames 1 --data-dir "$d")
  b=$(ms "$pub" --screenshot "$work/b.png" --frames 1 --data-dir "$d")
  c=$(ms "$dev" --headless --frames 1 --data-dir "$d")
  e=$(ms "$pub" --headless --frames 1 --data-dir "$d")
  r=$(ms dotnet run --project src/Desktop -- --screenshot "$work/c.png" --frames 1 --data-dir "$d")
  # the first round warms the disk cache and is not counted
  [ "$i" -eq 0 ] && continue
  echo "$a" >>"$work/dev"; echo "$b" >>"$work/pub"; echo "$c" >>"$work/hdev"; echo "$e" >>"$work/hpub"; echo "$r" >>"$work/run"
done
sd=$(median <"$work/dev"); sp=$(median <"$work/pub"); hd=$(median <"$work/hdev"); hp=$(median <"$work/hpub"); sr=$(median <"$work/run")
echo "start-dev-build: $sd ms"
echo "start-published: $sp ms"
echo "start-dev-build-over-published: $(awk -v a="$sd" -v b="$sp" 'BEGIN {printf "%.2f", a / b}') x"
echo "start-headless-dev-build: $hd ms"
echo "start-headless-published: $hp ms"
echo "start-headless-dev-build-over-published: $(awk -v a="$hd" -v b="$hp" 'BEGIN {printf "%.2f", a / b}') x"
echo "start-dotnet-run: $sr ms"
echo "start-dotnet-run-over-published: $(awk -v a="$sr" -v b="$sp" 'BEGIN {printf "%.2f", a / b}') x"

# Every frame's time comes out of --record as a dt line; frame 0 (before anything was drawn) is left out.
worst() {
  local name=$1 w=$2 h=$3; shift 3
  rm -rf "$work/data"; mkdir -p "$work/data"
  "$@" --autoplay --levels 1 --fps 1000 --width "$w" --height "$h" --record "$work/$name.rec" --data-dir "$work/data" >/dev/null
  # awk reads all that sort writes (head would close the pipe early, which pipefail takes for a failure)
  awk '$2 == "dt" && $1 > 0 {print $3 * 1000, $1}' "$work/$name.rec" | sort -rn \
    | awk 'NR <= 3 {printf "%s %.1f ms (frame %d)", (NR == 1 ? "" : ","), $1, $2} END {print ""}' | sed "s/^/frame-worst-$name:/"
  awk '$2 == "dt" && $1 > 0 {n++; s += $3} END {printf "frame-mean-'"$name"': %.1f ms (%d frames)\n", s / n * 1000, n}' "$work/$name.rec"
}
worst dev-build 540 960 "$dev"
worst published 540 960 "$pub"
worst dev-build-small 180 320 "$dev"
worst published-small 180 320 "$pub"
