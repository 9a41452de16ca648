#!/usr/bin/env bash
# Measures the speed targets of a long game side by side, in one run on one machine state: a whole round at
# every phase of a game, the history and the saves, the start-up, and the frame-time run of a mid-game.
# Usage: bash bench/targets.sh [OUTDIR]   (needs Xvfb for the two window figures)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
echo "targets: load $(cut -d' ' -f1-3 /proc/loadavg), results in $out"
dotnet build -c Release -v q -nologo src/app >/dev/null
dotnet build -c Release -v q -nologo bench/HexCrowns.Bench.csproj >/dev/null
bench=bench/bin/Release/net10.0/HexCrowns.Bench.dll
app=src/app/bin/Release/net10.0/HexCrowns.App.dll

echo "== 1. whole rounds (wide-world, seed 1)"
dotnet "$bench" rounds --level wide-world --seed 1 --turns 1000 --marks 1,60,140 --replays 20 | tee "$out/rounds.txt"

echo "== 2-3. history and saves: the longest game seed 1 of wide-world plays (its brains end it by conquest at turn"
echo "   153), then games of 200 and 2,000 turns played with the bench's fixture brain that never attacks; each"
echo "   long save loaded again in a process of its own, as a player who starts the game and loads it would"
dotnet "$bench" saves --turns 200 | tee "$out/saves.txt"
peaceful=(--brains bench/Game/Fixtures/peaceful-brains)
dotnet "$bench" saves "${peaceful[@]}" --turns 200,2000 --keep "$out/saves-long" | tee "$out/saves-long.txt"
for turns in 200 2000; do
  dotnet "$bench" saves "${peaceful[@]}" --turns "$turns" --keep "$out/saves-long" --load-only | tee -a "$out/saves-cold.txt"
  dotnet "$bench" saves "${peaceful[@]}" --turns "$turns" --keep "$out/saves-long" --load-only --no-warm-up | tee -a "$out/saves-cold.txt"
done

echo "== 3. the long saves loaded from the window's load screen: the program started, the intro skipped, the saved"
echo "   games opened, the save picked and loaded; the time from the click on Load to the first frame in which the"
echo "   player can act (the loading cover's fades, 0.4 s in and 0.4 s out, included)"
for turns in 200 2000; do
  for run in 1 2 3; do
    window="$out/window-$turns-$run"
    mkdir -p "$window/data/Saves" "$window/config"
    cp "$out/saves-long/Saves/bench-$turns.json" "$out/saves-long/Saves/bench-$turns.meta.json" "$window/data/Saves/"
    HEXCROWNS_CONFIG="$window/config" HEXCROWNS_DATA="$window/data" xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet "$app" --menu-path "skip,saved games,saved game 1,load,playable,end" >"$window/out.txt" 2>&1
    echo "$turns turns, run $run, load $(cut -d' ' -f1 /proc/loadavg): $(grep -E '^MENU PATH playable' "$window/out.txt")" | tee -a "$out/window-loads.txt"
    grep -E 'Loaded bench-|Waited for delayers in [0-9]{3,}' "$window/out.txt" | sed 's/^/  /' | tee -a "$out/window-loads.txt"
  done
done

echo "== 4. start-up"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bench" startup --runs 8 | tee "$out/startup.txt"

echo "== 5. frame times of a mid-game (turns 25 to 27 of wide-world)"
config="$out/frames-config"
mkdir -p "$config"
HEXCROWNS_CONFIG="$config" HEXCROWNS_DATA="$out/frames-data" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$app" --level wide-world --play-to-turn 25 --end-turns 3 --frame-times | tee "$out/frames.txt"
echo "targets: done, load $(cut -d' ' -f1-3 /proc/loadavg)"
