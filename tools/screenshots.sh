#!/usr/bin/env bash
# Renders one screenshot of every day into docs/days/dayNN.png: a save standing on that day is
# imported into a scratch store and the game is run in a real window under Xvfb for a few seconds.
# Usage (from the project's root): tools/screenshots.sh [FIRST LAST]   (default: days 0 to 12)
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-0}; last=${2:-12}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed: apt-get install -y xvfb xauth"; exit 1; }
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release src/Clearfield.Desktop -o "$tmp/bin" >"$tmp/build.log" 2>&1 || { tail -5 "$tmp/build.log"; exit 1; }
mkdir -p docs/days
for d in $(seq "$first" "$last"); do
  name=$(printf 'day%02d' "$d")
  printf '{"dayIndex": {"int": %d}, "Money": {"float": 0}}' "$d" > "$tmp/$name.json"
  dotnet "$tmp/bin/clearfield.dll" save import "$tmp/$name.json" --store "$tmp/$name.db" >/dev/null
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$tmp/bin/clearfield.dll" --skip-intro --store "$tmp/$name.db" \
    --frames 300 --screenshot "docs/days/$name.png" >/dev/null
  echo "docs/days/$name.png"
done
