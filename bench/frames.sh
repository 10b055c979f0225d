#!/bin/sh
# Frame bench from outside the game: what a frame costs, wall and processor time, for the game and
# for two yardsticks drawn in the same kind of window: the empty window (bench/EmptyWindow: clear
# and present) and the floor (bench/Floor: the level's own geometry, written by the game's
# --dump-geometry, drawn the cheapest way the game's design allows). The cost of a frame is the
# difference of two runs that differ only in their frame count, divided by the frames between them,
# so start-up, loading and closing cancel out; the frame cap is lifted (--uncapped). Every row is
# run once per round, rounds in turn, so other work on a shared machine touches every row alike;
# the table gives each row's median over the rounds and its ratio to the empty window and the floor.
# Run under a display, from the repository, after building the three in Release:
#   dotnet build -c Release src/Shunt.Desktop && dotnet build -c Release bench/EmptyWindow && dotnet build -c Release bench/Floor
#   xvfb-run -a -s '-screen 0 1280x2048x24' sh bench/frames.sh [LEVEL] [WxH] [ROUNDS]
# The game's rows take the level's stored solution as taps, one every 2.5 s from 3.6 s on (just
# after the camera has come to the level), and time the frames from 3.75 s to 13.75 s of game time:
# carriages moving, as the game draws them, and drawn whole (--redraw-all); the idle row times the
# same frames without a tap.
set -eu
level=${1:-10}
size=${2:-540x960}
rounds=${3:-3}
game=src/Shunt.Desktop/bin/Release/net10.0/Shunt.Desktop.dll
empty=bench/EmptyWindow/bin/Release/net10.0/EmptyWindow
floor=bench/Floor/bin/Release/net10.0/Floor
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
nnn=$(printf '%03d' "$level")
# The stored solution as a tap script.
sed -n 's/.*"carriage": *"\([^"]*\)".*/\1/p' "assets/Levels/Level$nnn.solution.json" \
    | awk '{ printf "%.1f tap-object %s\n", 3.6 + (NR - 1) * 2.5, $0 }' > "$work/taps.txt"
# A data folder that has met this driver, so the game opens its window as a player's second start does.
mkdir -p "$work/data"
dotnet "$game" --size "$size" --level "$level" --frames 300 --fixed-dt 0.0125 --uncapped \
    --dump-geometry "$work/level.geo" --data-dir "$work/data" > /dev/null 2>&1
flags=""
if grep -q '^does not smooth$' "$work/data/edges.txt" 2>/dev/null; then flags=--no-multisampling; fi
rm -f "$work/data/prefs.json"
nice=""
if nice -n -5 true 2>/dev/null; then nice="nice -n -5"; fi

# seconds of wall and of processor (user + system) one command takes
measure() {
    /usr/bin/time -f '%e %U %S' -o "$work/time" $nice "$@" > /dev/null 2>&1 || { echo "failed: $*" >&2; exit 1; }
    awk '{ printf "%s %.3f\n", $1, $2 + $3 }' "$work/time"
}
# one row's cost per frame: wall ms and processor ms, from runs of $1 and $2 frames of the command built by $3...
row() {
    short=$1; long=$2; shift 2
    a=$(measure "$@" "$short"); b=$(measure "$@" "$long")
    echo "$a $b $short $long" | awk '{ printf "%.3f %.3f\n", ($3 - $1) * 1000 / ($6 - $5), ($4 - $2) * 1000 / ($6 - $5) }'
}
# The game from a fresh save each run (the level played from its start), in the folder that knows the driver.
cat > "$work/game.sh" <<GAME
#!/bin/sh
rm -f "$work/data/prefs.json"
exec dotnet "$game" --size "$size" --level "$level" --fixed-dt 0.0125 --uncapped --data-dir "$work/data" "\$@"
GAME
chmod +x "$work/game.sh"
g="$work/game.sh"
names="empty floor-shell floor-straight floor-whole floor-partial floor-idle game-idle game-moving game-moving-whole"
r=1
while [ "$r" -le "$rounds" ]; do
    for n in $names; do
        case $n in
            empty) v=$(row 100 900 "$empty" --size "$size" $flags --frames) ;;
            floor-*) v=$(row 100 900 "$floor" --geometry "$work/level.geo" --size "$size" $flags --mode "${n#floor-}" --frames) ;;
            game-idle) v=$(row 300 1100 "$g" --frames) ;;
            game-moving) v=$(row 300 1100 "$g" --script "$work/taps.txt" --frames) ;;
            game-moving-whole) v=$(row 300 1100 "$g" --script "$work/taps.txt" --redraw-all --frames) ;;
        esac
        echo "$r $n $v" >> "$work/rows"
        echo "round $r: $n $v (wall ms, processor ms a frame)" >&2
    done
    r=$((r + 1))
done
echo "level $level at $size, $rounds rounds, window flags: ${flags:-multisampling asked}; load average $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "| Row | wall ms | × empty | × floor whole | × floor partial | processor ms | × empty | × floor whole | × floor partial |"
echo "|---|---:|---:|---:|---:|---:|---:|---:|---:|"
awk -v names="$names" '
    { wall[$2] = wall[$2] " " $3; cpu[$2] = cpu[$2] " " $4 }
    function median(list,   v, n, i, j, t) {
        n = split(list, v, " ")
        for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] + 0 < v[i] + 0) { t = v[i]; v[i] = v[j]; v[j] = t }
        return (n % 2) ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2
    }
    END {
        k = split(names, order, " ")
        for (i = 1; i <= k; i++) { w[order[i]] = median(wall[order[i]]); c[order[i]] = median(cpu[order[i]]) }
        for (i = 1; i <= k; i++) {
            n = order[i]
            printf "| %s | %.2f | %.2f | %.2f | %.2f | %.2f | %.2f | %.2f | %.2f |\n", n, w[n], w[n] / w["empty"], w[n] / w["floor-whole"], w[n] / w["floor-partial"], c[n], c[n] / c["empty"], c[n] / c["floor-whole"], c[n] / c["floor-partial"]
        }
    }' "$work/rows"
