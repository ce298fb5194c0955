#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one, this script
# installs Xvfb (when it can) and runs them inside virtual screens of their own.
#
# The window tests share one window per process and run one after another, so they are split into
# WINDOW_SHARDS shards (3 by default), each with its own virtual screen, beside the other tests; within a shard each
# test class runs in a process of its own.
# Arguments are passed to every `dotnet test` as they are, e.g. ./test.sh --filter "FullyQualifiedName~Lobby"
# (with a --filter of your own, everything runs in one process).
set -euo pipefail
cd "$(dirname "$0")"

if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing xvfb and xauth for the window tests..."
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "No display and no Xvfb: window tests will be skipped." >&2
  fi
fi

# Without a sound card, raylib's audio opens ALSA's silent device, so the sound path is tested too.
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! grep -qs '^ *[0-9]' /proc/asound/cards; then
  export ALSA_CONFIG_PATH="$PWD/tests/alsa-null.conf"
fi

dotnet build TwinTiles.slnx --nologo -v q

# Quiet, but each failed test prints its message and stack.
run_tests() { dotnet test "$1" --no-build --nologo -v q --logger "console;verbosity=minimal" "${@:2}"; }

for a in "$@"; do
  if [ "$a" = "--filter" ]; then single=1; fi
done

# Starts a virtual screen on a free display number; prints the number, its pid after it.
xvfb_pids=()
start_screen() {
  local fdfile; fdfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fdfile" >/dev/null 2>&1 &
  local pid=$!
  for _ in $(seq 1 200); do
    if [ -s "$fdfile" ]; then echo "$(tr -d '\n' <"$fdfile") $pid"; rm -f "$fdfile"; return 0; fi
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  rm -f "$fdfile"; kill "$pid" 2>/dev/null || true
  return 1
}
cleanup() { for p in "${xvfb_pids[@]:-}"; do [ -n "$p" ] && kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

if [ -n "${single:-}" ] || [ "${WINDOW_SHARDS:-3}" -le 1 ]; then
  if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
    if s=$(start_screen); then xvfb_pids+=("${s#* }"); export DISPLAY=":${s%% *}";
    else echo "Xvfb did not start: window tests will be skipped." >&2; fi
  fi
  dotnet test TwinTiles.slnx --no-build --nologo -v q --logger "console;verbosity=minimal" "$@"
  exit $?
fi

# The window test classes: those in the shared window's collection, by full name.
mapfile -t window_classes < <(grep -rl --include='*.cs' 'Collection("Window")' tests | sort | while read -r f; do
  ns=$(sed -n 's/^namespace \([A-Za-z0-9_.]*\).*/\1/p' "$f" | head -1)
  grep -A4 'Collection("Window")' "$f" | sed -n 's/.*\bclass \([A-Za-z0-9_]*\).*/\1/p' | while read -r c; do echo "$ns.$c"; done
done)

# Each class goes to the shard with the least expected time so far, longest first, by the seconds each took
# in a full run (tests/window-seconds.txt; a class not listed counts 20 s).
shards=${WINDOW_SHARDS:-3}
declare -A secs=()
if [ -f tests/window-seconds.txt ]; then
  while read -r name s; do [ -n "${name:-}" ] && [ "${name:0:1}" != "#" ] && secs[$name]=$s; done < tests/window-seconds.txt
fi
mapfile -t ordered < <(for c in "${window_classes[@]}"; do echo "${secs[${c##*.}]:-20} $c"; done | sort -rn | cut -d' ' -f2)
declare -a load=() filter=()
for ((i = 0; i < shards; i++)); do load[i]=0; filter[i]=""; done
for c in "${ordered[@]}"; do
  best=0
  for ((i = 1; i < shards; i++)); do [ "${load[i]}" -lt "${load[best]}" ] && best=$i; done
  load[best]=$((load[best] + ${secs[${c##*.}]:-20}))
  filter[best]="${filter[best]:+${filter[best]}|}FullyQualifiedName~$c."
done
others=""
for c in "${window_classes[@]}"; do others="${others:+$others&}FullyQualifiedName!~$c."; done

for ((i = 0; i < shards; i++)); do
  [ -n "${filter[i]}" ] && echo "window$((i + 1)) (~${load[i]} s): $(echo "${filter[i]}" | sed 's/FullyQualifiedName~[A-Za-z0-9_]*\.Tests\.//g; s/\.|/ /g; s/\.$//')"
done
logs=$(mktemp -d)
pids=() names=()
run_tests tests/Engine.Tests/Engine.Tests.csproj "$@" >"$logs/engine.log" 2>&1 & pids+=($!); names+=(engine)
run_tests tests/Game.Tests/Game.Tests.csproj --filter "$others" "$@" >"$logs/game.log" 2>&1 & pids+=($!); names+=(game)
for ((i = 0; i < shards; i++)); do
  [ -z "${filter[i]}" ] && continue
  (
    if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
      s=$(start_screen) || { echo "Xvfb did not start: this shard's window tests will be skipped." >&2; s=""; }
      if [ -n "$s" ]; then export DISPLAY=":${s%% *}"; trap 'kill '"${s#* }"' 2>/dev/null || true' EXIT; fi
    fi
    # One process a class: the window's world is a process's, so no class meets what another left in it.
    rc=0
    IFS='|' read -ra classes <<<"${filter[i]}"
    for f in "${classes[@]}"; do
      run_tests tests/Game.Tests/Game.Tests.csproj --filter "$f" "$@" || rc=1
    done
    exit $rc
  ) >"$logs/window$((i + 1)).log" 2>&1 &
  pids+=($!); names+=("window$((i + 1))")
done

status=0
for k in "${!pids[@]}"; do
  if wait "${pids[k]}"; then rc=0; else rc=$?; status=1; fi
  echo "=== ${names[k]} (exit $rc)"
  cat "$logs/${names[k]}.log"
done
rm -rf "$logs"
exit $status
