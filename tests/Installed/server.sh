# The server archive of ./publish.sh, unpacked and run (sourced by run.sh, which has $root and
# $work). Adds to server_passed, server_failed and server_skipped.

# dotnet test's closing line: "Passed!  - Failed: 0, Passed: 4, Skipped: 0, ..."
server_count_tests() { # log
  local line p f s
  line=$(grep -E "^(Passed|Failed)! " "$1" | tail -1)
  p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
  s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
  [ -n "$line" ] || { p=0; f=1; s=0; }
  server_passed=$((server_passed + p)); server_failed=$((server_failed + f)); server_skipped=$((server_skipped + s))
  [ "$f" = 0 ] || grep -E "^\\s+Failed |Error Message" -A3 "$1" | head -30
}

installed_server() {
  local archive dir program data out pid i rc
  if ! archive=$("$root/publish.sh" --out "$work/archives" server | tail -1) || [ ! -f "$archive" ]; then
    echo "FAIL: publish.sh made no server archive"
    server_failed=$((server_failed + 1)); return
  fi
  mkdir -p "$work/server" "$work/server-home" "$work/bin"
  tar -xzf "$archive" -C "$work/server"
  dir="$work/server/quillbeam-server"; program="$dir/Quillbeam.Server"
  for f in Quillbeam.Server cluster/Quillbeam.Server README.txt quillbeam-server.service; do
    if [ ! -e "$dir/$f" ]; then echo "FAIL: the server archive has no $f"; server_failed=$((server_failed + 1)); return; fi
  done

  # Alone, as the service starts it: serves its site, health and figures, and stops on SIGTERM.
  data="$work/server-data"; out="$work/server.log"
  env -i PATH="$work/bin" HOME="$work/server-home" "$program" --port 0 --data-dir "$data" >"$out" 2>&1 &
  pid=$!
  for i in $(seq 1 100); do grep -q "listening on" "$out" && break; sleep 0.1; done
  local address; address=$(sed -nE 's/.*listening on (http:\/\/[^ ]+\/).*/\1/p' "$out" | head -1)
  if [ -n "$address" ] && curl -sf "${address}healthz" | grep -q serving && curl -sf "$address" | grep -qi "<html" \
      && curl -sf "${address}metrics" | grep -q quillbeam_connections; then
    kill -TERM "$pid"; wait "$pid"; rc=$?
    if [ $rc -eq 0 ] && grep -q "server stopping" "$out"; then
      echo "the unpacked server served its site, health and figures and stopped on SIGTERM"
      server_passed=$((server_passed + 1))
    else
      echo "FAIL: the unpacked server ended with $rc on SIGTERM"; tail -20 "$out"; server_failed=$((server_failed + 1))
    fi
  else
    echo "FAIL: the unpacked server did not serve"; tail -20 "$out"; kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
    server_failed=$((server_failed + 1))
  fi

  # The tests that start the server as a process, on the archive's server: crashes and restarts,
  # three cluster nodes (when test.sh gave them a PostgreSQL) and --verify of saved games.
  export QUILLBEAM_TEST_SERVER_PROGRAM="$program"
  dotnet test tests/Quillbeam.Server.Tests -nologo -v q \
    --filter "FullyQualifiedName~CrashDurabilityTests|FullyQualifiedName~GameCrashTests|FullyQualifiedName~ClusterGameTests|FullyQualifiedName~VerifyCommandTests.The_server_program" \
    >"$work/server-tests.log" 2>&1
  server_count_tests "$work/server-tests.log"
  # Real clients in real windows play, replay, save boards and live through restarts on it.
  if [ -n "${DISPLAY:-}" ]; then
    dotnet test tests/Quillbeam.EndToEnd.Tests -nologo -v q \
      --filter "FullyQualifiedName~TwoClientGameTests|FullyQualifiedName~HistoryReplayTests|FullyQualifiedName~BoardChoicesTests|FullyQualifiedName~ServerDropTests|FullyQualifiedName~ResumeEndToEndTests" \
      >"$work/server-e2e.log" 2>&1
    server_count_tests "$work/server-e2e.log"
  fi
  unset QUILLBEAM_TEST_SERVER_PROGRAM
  echo "the unpacked server's process tests: $server_passed passed, $server_failed failed so far"
}
