#!/usr/bin/env bash
# The game server's load comparison: the game server and a bare ASP.NET Core endpoint, the same client, the same
# time, side by side in one run. Its client is in the benchmark project and needs no other load tool.
# With --wrk the same calls are also sent by wrk (installed here from the package manager when missing), and for
# writes the server's own timing of each step of a write is printed (form, decode, queue, apply, commit, sync, reply).
# Every figure printed says what it measures; the machine may be shared, so use --repeat 3 or more and read the ranges.
#   bench/load.sh [--seconds 10] [--warmup 3] [--connections 8,32,128] [--calls rounds|writes|reads] [--repeat N] [--wrk]
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ " $* " == *" --wrk "* ]] && ! command -v wrk >/dev/null 2>&1; then
  echo "Installing wrk for the cross-check..."
  if [ "$(id -u)" = "0" ]; then apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null
  else sudo apt-get update -qq >/dev/null && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null; fi
fi
exec dotnet run -c Release --project bench/Benchmarks -- load "$@"
