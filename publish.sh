#!/usr/bin/env bash
# Builds the game as players install it: self-contained (no .NET needed on their machine), one
# archive per platform with the game, its assets and a read-me; and the server for Linux.
#
#   ./publish.sh                          # every target below
#   ./publish.sh linux-x64 server         # only these
#   ./publish.sh --out DIR linux-x64      # archives into DIR (default artifacts/publish)
#   ./publish.sh --build-dir DIR server   # builds in DIR, not in the projects' bin and obj folders:
#                                         # beside another build or publishing, and faster (side by side)
#   ./publish.sh --out DIR bare-window    # the bench's yardstick window, built as the Linux game is
#
# Targets: linux-x64, win-x64, osx-arm64 (the game), server (the server for linux-x64); bare-window
# only when named (DIR/bare-window/Quillbeam.BareWindow, for the bench's --bare).
# The version shown on the login screen and in the names is $QUILLBEAM_VERSION, or 1.0.0.
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

out="$root/artifacts/publish"
targets=()
build_root=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --build-dir) build_root=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    linux-x64|win-x64|osx-arm64|server|bare-window) targets+=("$1"); shift ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown target '$1' (linux-x64, win-x64, osx-arm64, server, bare-window)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 server)
version="${QUILLBEAM_VERSION:-1.0.0}"
mkdir -p "$out"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# Self-contained, without debug symbols; the build log is kept only when something fails.
publish() { # project rid folder [more dotnet publish options]
  local log="$stage/publish-$2-$(basename "$3").log" build=()
  # In a build folder of its own, no publishing shares its obj folders with another or with a build.
  [ -z "$build_root" ] || build=(--artifacts-path "$build_root/$2-$(basename "$3")")
  # Ahead-of-time compiled (ReadyToRun): the game and the server start without compiling
  # their own code first, which is most of the time to the first frame and the first answer.
  if ! dotnet publish "$1" -c Release -r "$2" --self-contained -o "$3" "${build[@]}" -nologo -v q -p:PublishReadyToRun=true \
      -p:Version="$version" -p:DebugType=None -p:DebugSymbols=false "${@:4}" >"$log" 2>&1; then
    cat "$log" >&2
    echo "publish: $1 for $2 failed" >&2
    exit 1
  fi
}

# The Linux game's own switches on top of publish()'s: native code, no ReadyToRun. The bench's bare
# window is published with the same, so that the game is measured against a yardstick built alike.
native=(-p:PublishAot=true -p:PublishReadyToRun=false)

game() { # rid
  local rid=$1 name="quillbeam-$version-$1" dir="$stage/quillbeam"
  rm -rf "$dir"
  case "$rid" in
    # Compiled to native code (Native AOT) for Linux: no runtime to start, nothing compiled while
    # the first frame waits, and no managed assemblies or compiled code in memory; the embedded
    # server comes without its cluster (the game never forms one). Native compilation works only
    # for the publishing machine's own system, so Windows and macOS stay ReadyToRun.
    linux-*)
      publish src/Quillbeam.Desktop "$rid" "$dir" "${native[@]}"
      # What the compiler could not prove safe without run-time code fails at run time, maybe only
      # in a corner of the game: such a warning stops the publishing. Orleans' own warnings stay,
      # the cluster being left out of this build.
      if grep -E "warning IL[0-9]+" "$stage/publish-$rid-quillbeam.log" | grep -v "Orleans" | sort -u | grep .; then
        echo "publish: the native game has code that may not work compiled ahead of time (above)" >&2
        exit 1
      fi ;;
    *) publish src/Quillbeam.Desktop "$rid" "$dir" ;;
  esac
  # The server comes along as the library the game embeds; its own program files are not needed.
  rm -f "$dir"/Quillbeam.Server "$dir"/Quillbeam.Server.exe "$dir"/Quillbeam.Server.deps.json "$dir"/Quillbeam.Server.runtimeconfig.json
  rm -f "$dir/assets/README.md" # the asset generator's notes, for developers
  cp packaging/client/README.txt "$dir/README.txt"
  case "$rid" in
    linux-*)
      cp packaging/linux/quillbeam.desktop packaging/linux/install-menu-entry.sh "$dir/"
      cp src/Quillbeam.Client/assets/ui/icon.png "$dir/quillbeam.png"
      tar -C "$stage" -czf "$out/$name.tar.gz" quillbeam
      echo "$out/$name.tar.gz" ;;
    win-*)
      rm -f "$out/$name.zip"
      if command -v zip >/dev/null; then (cd "$stage" && zip -qr "$out/$name.zip" quillbeam)
      else (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" quillbeam); fi
      echo "$out/$name.zip" ;;
    *)
      tar -C "$stage" -czf "$out/$name.tar.gz" quillbeam
      echo "$out/$name.tar.gz" ;;
  esac
}

server() {
  local name="quillbeam-server-$version-linux-x64" dir="$stage/quillbeam-server"
  rm -rf "$dir"
  # The server compiled to native code (Native AOT): no runtime to start and nothing compiled
  # at start, so it answers its first player in about a quarter of the time. Orleans needs code made at
  # run time, so this build leaves the cluster out...
  # ...and a start with --cluster becomes the cluster program in cluster/: the server compiled
  # the usual way, its runtime and code in one composite ReadyToRun image. With build folders of
  # their own, the two are made side by side.
  if [ -n "$build_root" ]; then
    publish src/Quillbeam.Server linux-x64 "$dir" -p:PublishAot=true -p:PublishReadyToRun=false &
    local native=$!
    publish src/Quillbeam.Server linux-x64 "$dir/cluster" -p:PublishReadyToRunComposite=true
    wait "$native" || exit 1
  else
    publish src/Quillbeam.Server linux-x64 "$dir" -p:PublishAot=true -p:PublishReadyToRun=false
    publish src/Quillbeam.Server linux-x64 "$dir/cluster" -p:PublishReadyToRunComposite=true
  fi
  if grep -q '"Quillbeam.Server.ClusterSupport": false' "$dir/cluster/Quillbeam.Server.runtimeconfig.json"; then
    echo "publish: the cluster program was built without its cluster" >&2
    exit 1
  fi
  cp packaging/server/README.txt packaging/server/quillbeam-server.service "$dir/"
  tar -C "$stage" -czf "$out/$name.tar.gz" quillbeam-server
  echo "$out/$name.tar.gz"
}

bare_window() {
  local dir="$out/bare-window"
  rm -rf "$dir"
  publish bench/Quillbeam.BareWindow linux-x64 "$dir" "${native[@]}"
  echo "$dir/Quillbeam.BareWindow"
}

for t in "${targets[@]}"; do
  case "$t" in
    server) server ;;
    bare-window) bare_window ;;
    *) game "$t" ;;
  esac
done
