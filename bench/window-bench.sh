#!/usr/bin/env bash
# Window measurements under one virtual screen: the game's full board against a bare raylib loop
# (frames), and the built game's start seen from outside (startup). Options go to the harness, e.g.
#   bench/window-bench.sh frames --rounds 3 --seconds 5
#   bench/window-bench.sh startup --runs 3
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release -v q --nologo src/Game/Game.csproj >/dev/null
dotnet build -c Release -v q --nologo bench/WindowBench/WindowBench.csproj >/dev/null
bench=bench/WindowBench/bin/Release/net10.0/WindowBench
if [ -n "${DISPLAY:-}" ]; then
  exec "$bench" "$@"
fi
# A server number of its own, away from other runs' virtual screens.
exec xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x1024x24" "$bench" "$@"
