#!/usr/bin/env bash
# Times the game's start to its first presented menu frame, as a player starting it waits for it.
#   build/cold-start.sh [RUNS] -- COMMAND [ARGS...]
# runs COMMAND --frames 1 RUNS times (9 unless given; under a display, such as xvfb-run) and prints
# each run's wall time (start, first frame presented, window closed) and their median.
set -euo pipefail
runs=9
if [ "${1:-}" != "--" ]; then runs=$1; shift; fi
[ "${1:-}" = "--" ] && shift
[ $# -gt 0 ] || { echo "usage: $0 [RUNS] -- COMMAND [ARGS...]" >&2; exit 2; }

walls=()
for ((i = 0; i < runs; i++)); do
  start=$(date +%s%N)
  out=$("$@" --frames 1 2>&1) || { echo "run $i failed:" >&2; echo "$out" >&2; exit 1; }
  end=$(date +%s%N)
  walls+=($(( (end - start) / 1000000 )))
done
median=$(printf '%s\n' "${walls[@]}" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
echo "wall ms: ${walls[*]}; median of $runs: $median"
