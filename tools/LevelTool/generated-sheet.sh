#!/usr/bin/env bash
# Makes docs/generated.png: the lobby of twelve generated levels (Endless-L-L, L = 13, 17, ... 57, the seed the game
# tries first) at 540x960, and below them targets and walkers a stop against the level number (leveltool --census).
# Needs xvfb-run and ImageMagick (montage, convert).
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -v q >/dev/null
dotnet build tools/LevelTool -v q >/dev/null
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
tiles=()
for l in 13 17 21 25 29 33 37 41 45 49 53 57; do
  xvfb-run -a dotnet run --project src/Desktop --no-build -- --scene "Endless-$l-$l" --screenshot "$work/$l.png" --frames 90 \
    --width 540 --height 960 --data-dir "$work/data$l" >/dev/null
  dotnet run --project tools/LevelTool --no-build -- --generate 1 --level "$l" --seed "$l" --out "$work" >/dev/null
  look=$(head -1 "$work/Endless-$l-$l.json" | sed 's/.*look of \(.*\)\.$/\1/; s/: /, /')
  tiles+=(-label "Endless-$l-$l ($look)" "$work/$l.png")
done
montage "${tiles[@]}" -tile 6x2 -geometry 270x480+6+6 -background '#1B2233' -fill '#E8ECF4' -font "$font" -pointsize 15 "$work/sheet.png"
convert "$work/sheet.png" -resize 1692x "$work/sheet.png"
dotnet run --project tools/LevelTool --no-build -- --census | tail -n +2 >"$work/census.csv"
python3 - "$work" "$font" <<'PY'
import csv, subprocess, sys
work, font = sys.argv[1], sys.argv[2]
rows = [tuple(map(float, r)) for r in csv.reader(open(work + "/census.csv"))]
W, H, L, R, T, B = 1692, 300, 90, 40, 50, 60
X = lambda v: L + (v - 10) / 65 * (W - L - R)
Y = lambda v: H - B - v / 7 * (H - T - B)
d = ["convert", "-size", f"{W}x{H}", "xc:#1B2233", "-font", font, "-pointsize", "18"]
for v in range(8):
    d += ["-stroke", "#33405A", "-strokewidth", "1", "-draw", f"line {L},{Y(v):.0f} {W-R},{Y(v):.0f}",
          "-stroke", "none", "-fill", "#C8D0E0", "-draw", f'text {L-30},{Y(v)+6:.0f} "{v}"']
for lv in range(15, 75, 5):
    d += ["-draw", f'text {X(lv)-10:.0f},{H-B+28} "{lv}"']
d += ["-draw", f'text {W/2-220:.0f},{H-10} "level number (200 generated levels a point)"']
for i, (col, name) in enumerate([("#FFD23F", "targets a stop"), ("#4FD8FF", "walkers a stop")]):
    for a, b in zip(rows, rows[1:]):
        d += ["-stroke", col, "-strokewidth", "4", "-draw", f"line {X(a[0]):.0f},{Y(a[1+i]):.0f} {X(b[0]):.0f},{Y(b[1+i]):.0f}"]
    for r in rows:
        d += ["-stroke", "none", "-fill", col, "-draw", f"circle {X(r[0]):.0f},{Y(r[1+i]):.0f} {X(r[0])+6:.0f},{Y(r[1+i]):.0f}"]
    d += ["-fill", col, "-draw", f"rectangle {L+20+i*260},18 {L+46+i*260},26",
          "-fill", "#E8ECF4", "-pointsize", "20", "-draw", f'text {L+54+i*260},30 "{name}"', "-pointsize", "18"]
subprocess.run(d + [work + "/plot.png"], check=True)
PY
convert "$work/sheet.png" "$work/plot.png" -append +repage -depth 8 docs/generated.png
echo "wrote docs/generated.png"
