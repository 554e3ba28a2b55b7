#!/usr/bin/env bash
# Runs the benchmarks: whole-process figures of the client against a bare baseline window, alternately,
# under Xvfb. PAIRS, IDLE_SECONDS and SETTLE_SECONDS tune the run.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
need_dotnet
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core xvfb-run:xvfb xauth:xauth python3:python3
for p in src/Tilvo.Desktop src/Tilvo.Sandbox bench/Baseline; do dotnet build "$p" -c Release -v q -nologo >&2; done
xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/bench.py
