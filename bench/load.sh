#!/usr/bin/env bash
# The game server's load comparison: the game server and a bare ASP.NET Core endpoint, the same client, the same
# time, side by side in one run. Its client is in the benchmark project; no other load tool is needed.
#   bench/load.sh [--seconds 10] [--warmup 3] [--connections 8,32,128]
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Benchmarks -- load "$@"
