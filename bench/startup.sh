#!/bin/sh
# Start-up bench: seconds from process start to the first presented frame, for the game and for
# an empty window opened by the same executable (--empty-window), taken in turn RUNS times each.
# Prints every run and the medians; run under a display (xvfb-run -a sh bench/startup.sh).
#   sh bench/startup.sh [EXECUTABLE] [RUNS]
# EXECUTABLE defaults to the Release build; pass publish/linux-x64/Shunt.Desktop for a release.
set -eu
exe=${1:-src/Shunt.Desktop/bin/Release/net10.0/Shunt.Desktop}
runs=${2:-5}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
game=""; empty=""
i=0
while [ "$i" -lt "$runs" ]; do
    e=$("$exe" --empty-window --size 540x960 2>&1 | sed -n 's/.*first frame presented \([0-9.]*\) s.*/\1/p')
    g=$("$exe" --verbose --frames 1 --size 540x960 --data-dir "$data" 2>&1 | sed -n 's/.*first frame presented \([0-9.]*\) s.*/\1/p')
    echo "run $((i + 1)): game $g s, empty window $e s"
    game="$game $g"; empty="$empty $e"
    i=$((i + 1))
done
median() { printf '%s\n' $1 | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
mg=$(median "$game"); me=$(median "$empty")
echo "median: game $mg s, empty window $me s, ratio $(echo "$mg $me" | awk '{ printf "%.2f", $1 / $2 }')"
