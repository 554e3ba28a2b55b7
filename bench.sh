#!/usr/bin/env bash
# Runs the benchmarks: whole-process figures of the client against a bare baseline window, alternately,
# under Xvfb. PAIRS, IDLE_SECONDS and SETTLE_SECONDS tune the run.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
need_dotnet
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core xvfb-run:xvfb xauth:xauth python3:python3
# Client and baseline are built alike, ahead-of-time compiled, as ./run.sh builds the client.
publish_ready_to_run src/Tilvo.Desktop client
publish_ready_to_run src/Tilvo.Sandbox sandbox
publish_ready_to_run bench/Baseline baseline
xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/bench.py
