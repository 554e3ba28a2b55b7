#!/usr/bin/env bash
# Builds and starts the client. Without --base-address it runs on its own sandbox server.
#   ./run.sh                 a window on the sandbox
#   ./run.sh --join [PORT]   a second window on the sandbox of a first one started with --sandbox-port PORT
#   ./run.sh --headless --automation   no window; JSON commands on standard input
#   ./run.sh --install       adds Tilvo to the desktop's launcher (entry and icon under the XDG data directory)
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh

need_dotnet
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core

args=()
join_port=""
while [ $# -gt 0 ]; do
  case $1 in
    --join)
      join_port=5080
      if [ $# -gt 1 ] && [[ $2 =~ ^[0-9]+$ ]]; then join_port=$2; shift; fi
      args+=(--base-address "http://127.0.0.1:$join_port/") ;;
    *) args+=("$1") ;;
  esac
  shift
done

if [ -n "$join_port" ]; then
  # The first window built the client already and may still be running it: don't publish over it.
  [ -x artifacts/client/Tilvo.Desktop ] || publish_client
  # Wait for the first window's sandbox, which may still be starting.
  for _ in $(seq 60); do
    (exec 3<>"/dev/tcp/127.0.0.1/$join_port") 2>/dev/null && break
    sleep 0.5
  done
else
  publish_client
fi
exec artifacts/client/Tilvo.Desktop "${args[@]}"
