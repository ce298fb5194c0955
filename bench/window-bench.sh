#!/usr/bin/env bash
# Window measurements under one virtual screen: the game where a player meets it (a play entered from the
# map, the kitchen, a contest's ranking) against a bare raylib loop drawing as many quads from as many textures
# (frames), the built game's start seen from outside (startup), and the game's memory through a first play against the same bare
# loop (memory). Each prints its figures with their baselines and ratios. Options go to the harness, e.g.
#   bench/window-bench.sh frames --rounds 3 --seconds 5 [--scene play,kitchen,ranking]
#   bench/window-bench.sh startup --runs 3 [--before OTHER/artifacts/game/TwinTiles]
#   bench/window-bench.sh memory --play 60 --rounds 3
#   bench/window-bench.sh shots --folder screenshots/bench   (the road's pictures, to compare two builds' look)
set -euo pipefail
cd "$(dirname "$0")/.."
# The game as it is built for players (published: Release, compiled ahead), and the harness the same way, since
# its frames and memory runs hold the game in its own process.
dotnet publish -v q --nologo src/Game/Game.csproj -o artifacts/game >/dev/null
dotnet publish -v q --nologo bench/WindowBench/WindowBench.csproj -o artifacts/window-bench >/dev/null
bench=artifacts/window-bench/WindowBench
# The harness's own game run decides on a sound device as the built game does (none without a sound card).
if [ -n "${DISPLAY:-}" ]; then
  exec "$bench" "$@"
fi
# A server number of its own, away from other runs' virtual screens; no reset between the runs' clients.
exec xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x1024x24 -noreset" "$bench" "$@"
