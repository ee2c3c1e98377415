#!/usr/bin/env bash
# Records the golden replay the desktop tests play back: three autoplayed levels, headless, seed 42.
# Run it after a deliberate change to the game's rules, physics or content, and commit the file.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/Desktop.Tests/Replays/golden.rlreplay
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet run --project src/Game.Desktop -c Release -- --headless --autoplay --levels 3 --seed 42 \
  --data-dir "$data" --record-replay "$out"
echo "wrote $out"
