#!/usr/bin/env bash
# Runs every benchmark and writes the table of figures to bench/README.md: whole-process figures of the client
# against a bare baseline window, alternately, the dashboard's frame time, the history lists and the
# BenchmarkDotNet benchmarks, all under Xvfb. PAIRS, IDLE_SECONDS, SETTLE_SECONDS, FRAMES, FRAME_RUNS,
# HISTORY_RUNS and BDN_JOB tune the run; SKIP=process,frames,history,dotnet leaves parts out (see bench/bench.py).
# ./bench.sh --load runs only the sandbox under load (bench/SandboxLoad: LOAD_CLIENTS clients, default 200, for
# LOAD_SECONDS, default 60) and writes its own section of bench/README.md.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
need_dotnet
if [ "${1:-}" = "--load" ]; then
  publish_ready_to_run bench/SandboxLoad sandboxload
  artifacts/sandboxload/SandboxLoad --clients "${LOAD_CLIENTS:-200}" --seconds "${LOAD_SECONDS:-60}" --readme bench/README.md
  exit 0
fi
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core xvfb-run:xvfb xauth:xauth python3:python3
# Everything measured is built alike, ahead-of-time compiled, as ./run.sh builds the client.
publish_ready_to_run src/Tilvo.Desktop client
publish_ready_to_run src/Tilvo.Sandbox sandbox
publish_ready_to_run bench/Baseline baseline
publish_ready_to_run bench/Tilvo.Bench bench
publish_ready_to_run bench/History history
xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/bench.py
