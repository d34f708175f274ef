#!/usr/bin/env bash
# Generates N levels from seed S into a copy of the content folder, lists them as its only loop levels, then checks
# them as CI checks the shipped ones: --validate must report no problem and the bot must complete every listed level.
# usage: tools/LevelTool/check-generated.sh N S [WORKDIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:?count}; seed=${2:?seed}; work=${3:-$(mktemp -d)}
rm -rf "$work/content" "$work/data"; mkdir -p "$work"
cp -r content "$work/content"
dotnet run --project tools/LevelTool -- --generate "$n" --seed "$seed" --out "$work/content/scenes" >"$work/generate.log"
names=$(sed -n 's/^wrote //p' "$work/generate.log" | sed 's/.*/"&"/' | paste -sd, -)
sed -i "s/\"loopLevels\": \[[^]]*\]/\"loopLevels\": [$names]/" "$work/content/prefabs/Settings.json"
dotnet build src/Desktop -v q >/dev/null
dotnet run --project src/Desktop --no-build -- --validate --content "$work/content" | tee "$work/validate.log"
dotnet run --project src/Desktop --no-build -- --content "$work/content" --headless --autoplay --levels all \
  --data-dir "$work/data" --report "$work/report.json" >"$work/autoplay.log" || { tail -n 20 "$work/autoplay.log"; exit 1; }
grep '^levels: ' "$work/autoplay.log"
