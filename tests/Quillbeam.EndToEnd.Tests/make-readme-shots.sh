#!/usr/bin/env bash
# Makes the README's pictures (docs/dashboard.png, docs/game.png) from the real window: runs the
# whole-game test with QUILLBEAM_README_SHOTS=1, on a private Xvfb display when none is set.
set -eu
cd "$(dirname "$0")/../.."
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 141 180); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display_no=$n; break; }
  done
  Xvfb ":$display_no" -screen 0 1280x800x24 -nolisten tcp -ardelay 60000 >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null' EXIT
  export DISPLAY=":$display_no"
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display_no" ] && break; sleep 0.1; done
fi
dotnet build tests/Quillbeam.EndToEnd.Tests -v q -nologo
QUILLBEAM_README_SHOTS=1 dotnet test tests/Quillbeam.EndToEnd.Tests --no-build -nologo -v q \
  --filter "FullyQualifiedName~ComputerGameTests"
ls -l docs/dashboard.png docs/game.png
