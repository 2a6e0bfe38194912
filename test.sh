#!/usr/bin/env bash
# Runs every test suite of the project and ends with one line of totals.
# Installs what the tests need when it is missing (Debian packages when run as
# root, the npm packages of tests/interop), so it works on a fresh machine.
set -u
cd "$(dirname "$0")"
root=$(pwd)
results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"

need_pkgs=()
command -v xvfb-run >/dev/null || need_pkgs+=(xvfb)
command -v xdotool >/dev/null || need_pkgs+=(xdotool)
[ -e /usr/bin/import ] || need_pkgs+=(imagemagick)
command -v curl >/dev/null || need_pkgs+=(curl)
# The installed-server test publishes the server compiled to native code, which links with a C toolchain.
command -v clang >/dev/null || command -v gcc >/dev/null || need_pkgs+=(gcc)
compgen -G '/usr/lib/*/dri/*swrast*' >/dev/null || need_pkgs+=(libgl1-mesa-dri)
# The PostgreSQL store's tests and the cluster's run on a private server of their own.
compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null || need_pkgs+=(postgresql)
# The cluster tests put Debian's HAProxy in front of three nodes.
[ -x /usr/sbin/haproxy ] || need_pkgs+=(haproxy)
# The window's native libraries (Raylib's GLFW opens these at start).
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have_lib 'libGL.so.1' || need_pkgs+=(libgl1)
have_lib 'libX11.so.6' || need_pkgs+=(libx11-6)
have_lib 'libXrandr.so.2' || need_pkgs+=(libxrandr2)
have_lib 'libXi.so.6' || need_pkgs+=(libxi6)
have_lib 'libXcursor.so.1' || need_pkgs+=(libxcursor1)
have_lib 'libXinerama.so.1' || need_pkgs+=(libxinerama1)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "installing: ${need_pkgs[*]}"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}") >"$results/apt.log" 2>&1 \
      || { echo "apt-get failed, see $results/apt.log"; }
  else
    echo "missing Debian packages (install them as root): ${need_pkgs[*]}"
  fi
fi
if command -v npm >/dev/null && [ -f tests/interop/package-lock.json ] && [ ! -d tests/interop/node_modules ]; then
  (cd tests/interop && npm ci --no-audit --no-fund --silent) || echo "npm ci failed in tests/interop"
fi

passed=0; failed=0; skipped=0
add_counts() { passed=$((passed + $1)); failed=$((failed + $2)); skipped=$((skipped + $3)); }

echo "== build"
if ! dotnet build Quillbeam.slnx -c Debug -v q -nologo 2>&1 | tee "$results/build.log" | grep -E "error|Warn|Error" | grep -v " 0 Error" | head -40; then :; fi
if grep -qE "[1-9][0-9]* Error\(s\)|error [A-Z]+[0-9]+" "$results/build.log"; then
  echo "build failed"; echo "0 passed, 1 failed"; exit 1
fi

# The display for window tests: one Xvfb for the whole run, on a display number nobody uses.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  for n in $(seq 97 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display_no=$n; break; }
  done
  if [ -n "${display_no:-}" ]; then
    # No key auto-repeat: on a loaded machine a typed key can be held long enough to repeat.
    Xvfb ":$display_no" -screen 0 1280x800x24 -nolisten tcp -ardelay 60000 >"$results/xvfb.log" 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$display_no"
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display_no" ] && break; sleep 0.1; done
  fi
fi
[ -n "${DISPLAY:-}" ] || echo "no display: the window tests will be skipped"

# A private PostgreSQL for the store contract on PostgreSQL and the cluster tests; stopped at the end.
pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/quillbeam-pg.XXXXXX")
stop_all() {
  tools/test-postgres.sh stop "$pg_dir/pg" 2>/dev/null
  rm -rf "$pg_dir"
  [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null
}
trap stop_all EXIT
if pg_conn=$(tools/test-postgres.sh start "$pg_dir/pg" 2>"$results/postgres-start.log" | tail -1) && [ -n "$pg_conn" ]; then
  export QUILLBEAM_TEST_POSTGRES="$pg_conn"
  # The test that restarts PostgreSQL under load finds it here.
  export QUILLBEAM_TEST_POSTGRES_DIR="$pg_dir/pg"
  echo "PostgreSQL for the tests on $(echo "$pg_conn" | sed 's/.*Port=\([0-9]*\).*/port \1/')"
else
  unset QUILLBEAM_TEST_POSTGRES
  echo "no PostgreSQL: the PostgreSQL store and cluster tests will be skipped (see $results/postgres-start.log)"
fi

for proj in tests/Quillbeam.*.Tests; do
  name=$(basename "$proj")
  [ -f "$proj/$name.csproj" ] || continue
  echo "== $name"
  timeout 600 dotnet test "$proj" --no-build -nologo -v q --logger "trx;LogFileName=$name.trx" --results-directory "$results" >"$results/$name.log" 2>&1
  rc=$?
  line=$(grep -E "^(Passed|Failed)!|Total tests" "$results/$name.log" | tail -1)
  counts=$(python3 - "$results/$name.trx" <<'PY' 2>/dev/null
import sys, re
try:
    t = open(sys.argv[1]).read()
    m = re.search(r'<Counters [^>]*', t)
    g = lambda k: int(re.search(k + r'="(\d+)"', m.group(0)).group(1))
    print(g('passed'), g('failed') + g('error') + g('timeout') + g('aborted'), g('notExecuted'))
except Exception:
    print("")
PY
)
  if [ -z "$counts" ]; then
    if [ $rc -ne 0 ]; then counts="0 1 0"; else counts="0 0 0"; fi
  fi
  read -r p f s <<<"$counts"
  [ $rc -ne 0 ] && [ "$f" = 0 ] && f=1
  echo "$name: $p passed, $f failed, $s skipped"
  [ "$f" != 0 ] && grep -E "^\s+Failed |Error Message" -A3 "$results/$name.log" | head -60
  add_counts "$p" "$f" "$s"
done

if [ -f tests/interop/run.sh ]; then
  echo "== interop"
  bash tests/interop/run.sh >"$results/interop.log" 2>&1
  rc=$?
  # node's test runner closes with "# pass N" and "# fail N"
  p=$(grep -E "^# pass " "$results/interop.log" | awk '{s+=$3} END {print s+0}')
  f=$(grep -E "^# fail " "$results/interop.log" | awk '{s+=$3} END {print s+0}')
  s=$(grep -E "^# skipped " "$results/interop.log" | awk '{s+=$3} END {print s+0}')
  [ $rc -ne 0 ] && [ "$f" = 0 ] && f=1
  echo "interop: $p passed, $f failed, $s skipped"
  [ "$f" != 0 ] && grep -E "^not ok|# Subtest|Error" "$results/interop.log" | head -30
  add_counts "$p" "$f" "$s"
fi

if [ -f tests/Installed/run.sh ]; then
  echo "== installed game"
  bash tests/Installed/run.sh >"$results/installed.log" 2>&1
  rc=$?
  read -r p f s <<<"$(sed -nE 's/^installed: ([0-9]+) passed, ([0-9]+) failed, ([0-9]+) skipped$/\1 \2 \3/p' "$results/installed.log" | tail -1)"
  p=${p:-0}; f=${f:-0}; s=${s:-0}
  [ $rc -ne 0 ] && [ "$f" = 0 ] && f=1
  echo "installed game: $p passed, $f failed, $s skipped"
  [ "$f" != 0 ] && grep -v "^installed:" "$results/installed.log" | tail -20
  add_counts "$p" "$f" "$s"
fi

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ]
