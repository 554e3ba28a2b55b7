#!/usr/bin/env bash
# Runs every benchmark and writes the table of figures to bench/README.md: whole-process figures of the client
# against a bare window published ReadyToRun and natively, alternately, the dashboard's frame time, the history
# lists, a shop's memory over many payments, the CPU of animating views, the published sizes and the BenchmarkDotNet benchmarks, all under Xvfb. PAIRS, IDLE_SECONDS,
# SETTLE_SECONDS, FRAMES, FRAME_RUNS, HISTORY_RUNS, SHOP_PAYMENTS, ANIMATION_SECONDS, A11Y_ROUNDS, A11Y_LIST_RUNS, A11Y_NOTCHES and BDN_JOB tune the run; SKIP=process,frames,history,shop,animation,accessibility,size,dotnet
# leaves parts out (see bench/bench.py).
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
need_packages fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core xvfb-run:xvfb xauth:xauth python3:python3 dbus-daemon:dbus-daemon dbus-send:dbus-bin atspi-bus:at-spi2-core pyatspi:python3-pyatspi

# The client is measured as ./run.sh publishes it (publish_client, with its fallback); the history lists and
# the frame benchmark are built the same way, so that their figures are the shipped build's.
if declare -F publish_client >/dev/null; then
  publish_client client
  if [ "$(client_build_kind)" = native ]; then same_build=publish_native; else same_build=publish_ready_to_run; fi
else
  publish_ready_to_run src/Tilvo.Desktop client
  same_build=publish_ready_to_run
fi
$same_build bench/History history
$same_build bench/Frames frames
publish_ready_to_run bench/LongHistory longhistory
publish_ready_to_run src/Tilvo.Sandbox sandbox
# The bare window both ways: what the client is held against.
publish_ready_to_run bench/Baseline baseline
if declare -F publish_native >/dev/null; then
  need_packages "${NATIVE_TOOLCHAIN[@]}"
  publish_native bench/Baseline baseline-native
else
  need_packages clang:clang
  [ -f /usr/include/zlib.h ] || apt_install zlib1g-dev || die "please install the Debian package zlib1g-dev"
  case $(uname -m) in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) die "no native build for $(uname -m)" ;; esac
  dotnet publish bench/Baseline -c Release -r "$rid" -p:PublishAot=true -o artifacts/baseline-native -v q -nologo >&2
fi
publish_ready_to_run bench/Tilvo.Bench bench
xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/bench.py
