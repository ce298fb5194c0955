#!/usr/bin/env bash
# Kills the standalone game server with SIGKILL in the middle of the load benchmark's writes, ROUNDS times (each round
# both crowds: the mixed rounds and the flag updates alone), and checks after each restart that every write it had
# answered is in its database file.
#   bench/kill9.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
dotnet build tests/Game.Tests -v q --nologo >/dev/null
for r in $(seq 1 "$rounds"); do
  echo "kill -9 round $r of $rounds"
  dotnet test tests/Game.Tests --no-build --nologo -v q \
    --filter "FullyQualifiedName~Every_write_answered_before_the_server_is_killed_is_in_the_database_after_it_starts_again"
done
