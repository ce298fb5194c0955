#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one, this script
# installs Xvfb (when it can) and runs the tests inside a virtual screen.
set -euo pipefail
cd "$(dirname "$0")"

if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing xvfb and xauth for the window tests..."
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "No display and no xvfb-run: window tests will be skipped." >&2
  fi
fi

# Without a sound card, raylib's audio opens ALSA's silent device, so the sound path is tested too.
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! grep -qs '^ *[0-9]' /proc/asound/cards; then
  export ALSA_CONFIG_PATH="$PWD/tests/alsa-null.conf"
fi

# Quiet, but each failed test prints its message and stack.
run() { dotnet test TwinTiles.slnx --nologo -v q --logger "console;verbosity=minimal" "$@"; }

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); run $*"
else
  run "$@"
fi
