#!/usr/bin/env bash
# The game and the server as they are installed: the archives of ./publish.sh, unpacked in a
# fresh folder and started with nothing but the archive (no .NET on the PATH, an empty home).
# The game (compiled to native code) must open its window and draw the login screen; the server
# (compiled ahead of time) must serve, stop cleanly, and pass the tests that run the server as a
# process, the cluster's included (a --cluster start becomes the cluster program of the archive).
# Prints "installed: N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")/../.."
root=$(pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
report() { echo "installed: $1 passed, $2 failed, $3 skipped"; }

server_passed=0; server_failed=0; server_skipped=0
# shellcheck source=tests/Installed/server.sh
source "$root/tests/Installed/server.sh"
installed_server

if [ -z "${DISPLAY:-}" ]; then
  echo "no display: the installed game is not started"
  report "$server_passed" "$server_failed" $((server_skipped + 1)); [ "$server_failed" -eq 0 ]; exit
fi

if ! archive=$("$root/publish.sh" --out "$work/archives" linux-x64 | tail -1) || [ ! -f "$archive" ]; then
  echo "FAIL: publish.sh made no linux-x64 archive"
  report "$server_passed" $((server_failed + 1)) "$server_skipped"; exit 1
fi
mkdir -p "$work/unpacked" "$work/home" "$work/bin"
tar -xzf "$archive" -C "$work/unpacked"
game="$work/unpacked/quillbeam"
for f in Quillbeam README.txt quillbeam.desktop quillbeam.png install-menu-entry.sh assets/ui/logo.png; do
  if [ ! -e "$game/$f" ]; then echo "FAIL: the archive has no $f"; report "$server_passed" $((server_failed + 1)) "$server_skipped"; exit 1; fi
done

# The Linux game is compiled to native code: one program, no managed assemblies beside it.
if ls "$game"/*.dll >/dev/null 2>&1; then
  echo "FAIL: the linux-x64 game carries managed assemblies: it was not compiled to native code"
  report "$server_passed" $((server_failed + 1)) "$server_skipped"; exit 1
fi

shot="$work/login.png"
# env -i: no PATH with dotnet on it, no DOTNET_ROOT, no home of ours; only the display.
timeout 120 env -i PATH="$work/bin" HOME="$work/home" DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} \
  "$game/Quillbeam" --data-dir "$work/data" --screenshot "$shot" --quit-after-screenshot >"$work/run.log" 2>&1
rc=$?
if [ $rc -ne 0 ] || [ ! -f "$shot" ]; then
  echo "FAIL: the unpacked game ended with $rc and no screenshot"; grep -v "^ALSA" "$work/run.log" | tail -20
  report "$server_passed" $((server_failed + 1)) "$server_skipped"; exit 1
fi

# The login screen: its three sign-in buttons in their colours (e-mail, Facebook, Google).
pixel() { convert "$shot" -crop "1x1+$1+$2" -depth 8 txt:- | tail -1 | sed -E 's/^[^(]*\(([0-9]+),([0-9]+),([0-9]+).*/\1 \2 \3/'; }
near() { # x y r g b
  read -r r g b <<<"$(pixel "$1" "$2")"
  [ -n "${r:-}" ] && [ $(( (r-$3)*(r-$3) + (g-$4)*(g-$4) + (b-$5)*(b-$5) )) -le 900 ]
}
if near 830 421 231 193 111 && near 830 501 59 90 154 && near 830 581 237 239 242; then
  mkdir -p "$root/artifacts/screenshots" && cp "$shot" "$root/artifacts/screenshots/installed-login.png"
  echo "the unpacked game drew the login screen"
  report $((server_passed + 1)) "$server_failed" "$server_skipped"
  [ "$server_failed" -eq 0 ]
else
  echo "FAIL: the unpacked game's first picture is not the login screen (kept as artifacts/screenshots/installed-not-login.png)"
  mkdir -p "$root/artifacts/screenshots" && cp "$shot" "$root/artifacts/screenshots/installed-not-login.png"
  report "$server_passed" $((server_failed + 1)) "$server_skipped"; exit 1
fi
