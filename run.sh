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

# A second window (--join) starts no sandbox of its own: the client waits for the first window's.
joining=false
for arg in "$@"; do case $arg in --join|--join=*) joining=true ;; esac; done

if $joining; then
  # The first window built the client already and may still be running it: don't publish over it.
  [ -x artifacts/client/Tilvo.Desktop ] || publish_client
else
  publish_client
fi
exec artifacts/client/Tilvo.Desktop "$@"
