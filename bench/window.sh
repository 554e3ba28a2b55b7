#!/usr/bin/env bash
# Whole-process figures of the window: time from process start to the first drawn frame, and the CPU
# the idle window uses. Run under a display (xvfb-run -a bench/window.sh) after a Release build.
set -euo pipefail
cd "$(dirname "$0")/.."
bin=src/Tilvo.Desktop/bin/Release/net10.0/Tilvo.Desktop
[ -x "$bin" ] || dotnet build src/Tilvo.Desktop -c Release -v q -nologo >&2
runs=${RUNS:-5}
idle_seconds=${IDLE_SECONDS:-10}
tick=$(getconf CLK_TCK)

for i in $(seq "$runs"); do
  err=$(mktemp)
  start=$(date +%s%N)
  # Standard input stays open (sleep) so the automation driver keeps the client running.
  (sleep $((idle_seconds + ${WARMUP:-5} + 5))) | "$bin" --automation 2>"$err" >/dev/null &
  pid=$(pgrep -n -f "$bin")
  until grep -q 'First frame drawn' "$err"; do sleep 0.005; done
  first=$(( ($(date +%s%N) - start) / 1000000 ))
  sleep "${WARMUP:-5}"
  read -r -a s0 < "/proc/$pid/stat"; t0=$(date +%s%N)
  sleep "$idle_seconds"
  read -r -a s1 < "/proc/$pid/stat"; t1=$(date +%s%N)
  cpu_ticks=$(( s1[13] + s1[14] - s0[13] - s0[14] ))
  cpu=$(awk -v c="$cpu_ticks" -v hz="$tick" -v ns=$((t1 - t0)) 'BEGIN { printf "%.2f", 100 * c / hz / (ns / 1e9) }')
  echo "run $i: first frame after ${first} ms; idle CPU ${cpu} % of a core over ${idle_seconds} s"
  kill "$pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -f "$err"
done
