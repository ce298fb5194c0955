#!/usr/bin/env bash
# Window measurements under one virtual screen: the game's full board against a bare raylib loop
# (frames), the built game's start seen from outside (startup), and the game's memory through a first
# play (memory). Options go to the harness, e.g.
#   bench/window-bench.sh frames --rounds 3 --seconds 5
#   bench/window-bench.sh startup --runs 3
#   bench/window-bench.sh memory --play 60
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release -v q --nologo src/Game/Game.csproj >/dev/null
dotnet build -c Release -v q --nologo bench/WindowBench/WindowBench.csproj >/dev/null
bench=bench/WindowBench/bin/Release/net10.0/WindowBench
# Without a sound card, the harness's own game run opens ALSA's silent device as the built game does.
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! grep -qs '^ *[0-9]' /proc/asound/cards; then
  export ALSA_CONFIG_PATH="$PWD/content/Sounds/alsa-null.conf"
fi
if [ -n "${DISPLAY:-}" ]; then
  exec "$bench" "$@"
fi
# A server number of its own, away from other runs' virtual screens.
exec xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x1024x24" "$bench" "$@"
