#!/usr/bin/env bash
# Start-up and first-level frame times of published builds beside the build `dotnet run` makes, in one run.
#   tools/Release/measure.sh [PUBLISHED_FOLDER ...] [RUNS]   (default artifacts/publish/linux-x64, 10 runs)
# With one folder its figures are called "published"; with several, each is called by its folder's name, e.g.
#   dotnet publish src/Desktop -c Release -r linux-x64 -p:PublishAot=false -o /tmp/r2r
#   xvfb-run -a tools/Release/measure.sh artifacts/publish/linux-x64 /tmp/r2r
# Needs a display (under xvfb-run -a on a machine without one). Prints one `name: value unit` a line:
#   start-*: process start to the first frame drawn in the window and the program gone (--frames 1), median of
#            RUNS, the programs taking turns; start-png-*: the same with that frame also written as PNG
#            (--screenshot); start-headless-*: to the first headless frame; window-only-*: the window's share,
#            start minus headless (making the GL context, compiling shaders, drawing; in software GL under Xvfb
#            that is Mesa's work, the same for every build);
#   start-dotnet-run: the `dotnet run --project src/Desktop` command itself, build check included;
#   frame-worst-*: the three longest frames of the first level played by the bot in the window, uncapped, at the
#            default 540x960 and at 180x320 (-small), where software GL draws little and the game's own work shows.
set -euo pipefail
cd "$(dirname "$0")/../.."
folders=(); runs=10
for a in "$@"; do
  if [[ $a =~ ^[0-9]+$ ]]; then runs=$a; else folders+=("$a"); fi
done
[ ${#folders[@]} -gt 0 ] || folders=(artifacts/publish/linux-x64)
names=(); programs=()
for f in "${folders[@]}"; do
  [ -x "$f/cubeburst" ] || { echo "no published program in $f (dotnet run --project tools/Release -- --rid linux-x64)" >&2; exit 2; }
  programs+=("$(cd "$f" && pwd)/cubeburst")
  if [ ${#folders[@]} -eq 1 ]; then names+=(published); else names+=("$(basename "$(cd "$f" && pwd)")"); fi
done
[ -n "${DISPLAY:-}" ] || { echo "no display; run under xvfb-run -a" >&2; exit 2; }
dotnet build src/Desktop -v quiet --nologo >/dev/null
dev=src/Desktop/bin/Debug/net10.0/cubeburst
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }

all=(dev-build "${names[@]}"); exe=("$dev" "${programs[@]}")
for i in $(seq 0 "$runs"); do
  d="$work/data"; mkdir -p "$d"
  for k in "${!all[@]}"; do
    a=$(ms "${exe[$k]}" --frames 1 --data-dir "$d")
    p=$(ms "${exe[$k]}" --screenshot "$work/a.png" --frames 1 --data-dir "$d")
    h=$(ms "${exe[$k]}" --headless --frames 1 --data-dir "$d")
    # the first round warms the disk cache and is not counted
    [ "$i" -eq 0 ] && continue
    echo "$a" >>"$work/w-$k"; echo "$p" >>"$work/p-$k"; echo "$h" >>"$work/h-$k"
  done
  r=$(ms dotnet run --project src/Desktop -- --frames 1 --data-dir "$d")
  [ "$i" -eq 0 ] || echo "$r" >>"$work/run"
done
for k in "${!all[@]}"; do
  w[$k]=$(median <"$work/w-$k"); p[$k]=$(median <"$work/p-$k"); h[$k]=$(median <"$work/h-$k")
done
for k in "${!all[@]}"; do
  n=${all[$k]}
  echo "start-$n: ${w[$k]} ms"
  [ "$k" -eq 0 ] || echo "start-dev-build-over-$n: $(ratio "${w[0]}" "${w[$k]}") x"
  echo "start-png-$n: ${p[$k]} ms"
  [ "$k" -eq 0 ] || echo "start-png-dev-build-over-$n: $(ratio "${p[0]}" "${p[$k]}") x"
  echo "start-headless-$n: ${h[$k]} ms"
  [ "$k" -eq 0 ] || echo "start-headless-dev-build-over-$n: $(ratio "${h[0]}" "${h[$k]}") x"
  echo "window-only-$n: $(awk -v a="${w[$k]}" -v b="${h[$k]}" 'BEGIN {print a - b}') ms"
done
sr=$(median <"$work/run")
echo "start-dotnet-run: $sr ms"
echo "start-dotnet-run-over-${all[1]}: $(ratio "$sr" "${w[1]}") x"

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
for k in "${!all[@]}"; do worst "${all[$k]}" 540 960 "${exe[$k]}"; done
for k in "${!all[@]}"; do worst "${all[$k]}-small" 180 320 "${exe[$k]}"; done
