#!/usr/bin/env bash
# Builds and starts the client. Without --base-address it runs on its own sandbox server.
#   ./run.sh                 a window on the sandbox
#   ./run.sh --join [PORT]   a second window on the sandbox of a first one started with --sandbox-port PORT
#   ./run.sh --headless --automation   no window; JSON commands on standard input
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh

need_dotnet
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core

args=()
while [ $# -gt 0 ]; do
  case $1 in
    --join)
      port=5080
      if [ $# -gt 1 ] && [[ $2 =~ ^[0-9]+$ ]]; then port=$2; shift; fi
      args+=(--base-address "http://127.0.0.1:$port/") ;;
    *) args+=("$1") ;;
  esac
  shift
done

publish_ready_to_run src/Tilvo.Desktop client
exec artifacts/client/Tilvo.Desktop "${args[@]}"
