#!/bin/sh
# Start-up bench: seconds from process start to the first presented frame, for the game, for the
# tiny empty program beside it (bench/EmptyWindow: a window, one cleared frame, nothing else) and
# for the game's own --empty-window (the same, from the game's executable), taken in turn RUNS
# times each; and for the game, seconds to the first frame of a playable level (the loading bar
# gone, the HUD up). Prints every run, the medians and the ratios. Run under a display:
#   xvfb-run -a sh bench/startup.sh [GAME] [EMPTY] [RUNS]
# GAME defaults to the Release build, EMPTY to the empty program's Release build; for a release
# pass both published the same way (sh packaging/publish.sh linux-x64, and
# dotnet publish bench/EmptyWindow -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o publish/empty-linux-x64).
set -eu
exe=${1:-src/Shunt.Desktop/bin/Release/net10.0/Shunt.Desktop}
tiny=${2:-bench/EmptyWindow/bin/Release/net10.0/EmptyWindow}
runs=${3:-5}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
first() { sed -n 's/.*first frame presented \([0-9.]*\) s.*/\1/p'; }
game=""; playable=""; empty=""; own=""
i=0
while [ "$i" -lt "$runs" ]; do
    t=$("$tiny" --size 540x960 2>&1 | first)
    e=$("$exe" --empty-window --size 540x960 2>&1 | first)
    # A fresh data folder each run: every run opens level 1, as a first start does.
    rm -rf "$data"/*
    out=$("$exe" --verbose --frames 240 --size 540x960 --data-dir "$data" 2>&1)
    g=$(printf '%s\n' "$out" | first)
    p=$(printf '%s\n' "$out" | sed -n 's/.*first level playable \([0-9.]*\) s.*/\1/p')
    echo "run $((i + 1)): game first frame $g s, playable $p s; empty program $t s; game's --empty-window $e s"
    game="$game $g"; playable="$playable $p"; empty="$empty $t"; own="$own $e"
    i=$((i + 1))
done
median() { printf '%s\n' $1 | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
mg=$(median "$game"); mp=$(median "$playable"); me=$(median "$empty"); mo=$(median "$own")
ratio() { echo "$1 $2" | awk '{ printf "%.2f", $1 / $2 }'; }
echo "median: game first frame $mg s, empty program $me s (ratio $(ratio "$mg" "$me")), game's --empty-window $mo s (ratio $(ratio "$mg" "$mo"))"
echo "median: playable $mp s, $(echo "$mp $mg" | awk '{ printf "%.3f", $1 - $2 }') s after the first frame (1.5 s bar + 0.1 s allowed: 1.600)"
