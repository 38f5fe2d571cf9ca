#!/usr/bin/env bash
# Times the game's start to its first presented menu frame, as a player starting it sees it.
#   build/cold-start.sh [RUNS] -- COMMAND [ARGS...]
# runs COMMAND --frames 1 --stats RUNS times (9 unless given; run it under a display, such as
# xvfb-run) and prints the median wall time of a run (start to the first frame, plus closing the
# window) and the median of the game's own "first frame at N ms after start".
set -euo pipefail
runs=9
if [ "${1:-}" != "--" ]; then runs=$1; shift; fi
[ "${1:-}" = "--" ] && shift
[ $# -gt 0 ] || { echo "usage: $0 [RUNS] -- COMMAND [ARGS...]" >&2; exit 2; }

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) exit 1; print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

walls=(); firsts=()
for ((i = 0; i < runs; i++)); do
  start=$(date +%s%N)
  out=$("$@" --frames 1 --stats 2>&1) || { echo "run $i failed:" >&2; echo "$out" >&2; exit 1; }
  end=$(date +%s%N)
  walls+=($(( (end - start) / 1000000 )))
  first=$(echo "$out" | sed -n 's/.*first frame at \([0-9]*\) ms after start.*/\1/p' | tail -n 1)
  [ -n "$first" ] && firsts+=("$first")
done
echo "runs: $runs"
echo "wall ms: ${walls[*]}  median $(printf '%s\n' "${walls[@]}" | median)"
if [ ${#firsts[@]} -gt 0 ]; then
  echo "first frame ms (in-process): ${firsts[*]}  median $(printf '%s\n' "${firsts[@]}" | median)"
fi
