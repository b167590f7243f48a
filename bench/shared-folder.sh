#!/usr/bin/env bash
# Several copies of the game on one data folder: ROUNDS rounds of COPIES headless runs started at
# once, each falling at its own tile (so it earns diamonds and posts a run to its song's table),
# and, when a display is set, a window playing beside them the whole time. At the end the
# diamond total and the tables in the folder are compared with what the runs printed:
#   shared-folder: 50 headless runs + 3 window runs: diamonds 30+171 expected, 201 stored (0 lost); table runs 53 expected, 53 stored (0 lost)
# Usage: bench/shared-folder.sh [ROUNDS] [COPIES]   (builds the game first; needs python3)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
copies=${2:-10}
dotnet build src/Velquin.App -c Release -v q -nologo >/dev/null
velquin=src/Velquin.App/bin/Release/net10.0/velquin
dir=$(mktemp -d /tmp/velquin-shared-XXXXXX)
runs="$dir/runs.jsonl"
: > "$runs"

window_pid=
if [ -n "${DISPLAY:-}" ]; then
  # A window beside the headless runs, one autoplay run after another until they are done.
  ( n=0; while [ ! -e "$dir/done" ]; do
      n=$((n + 1))
      "$velquin" play --song 3 --autoplay --miss-at $((15 + n)) --continue no --data-dir "$dir" >> "$dir/window.jsonl" 2>>"$dir/window.err" || true
    done ) &
  window_pid=$!
fi

for r in $(seq "$rounds"); do
  pids=()
  for i in $(seq "$copies"); do
    song=$(( (i - 1) % 9 + 1 ))
    "$velquin" play --song "$song" --headless --autoplay --miss-at $((30 + 7 * r + 5 * i)) --continue no --seed "$i" \
      --data-dir "$dir" > "$dir/run-$r-$i.jsonl" 2>>"$dir/headless.err" &
    pids+=($!)
  done
  for p in "${pids[@]}"; do wait "$p"; done
  cat "$dir"/run-"$r"-*.jsonl >> "$runs"
  [ -n "$window_pid" ] && sleep 1  # spread the rounds over the window's runs
done
if [ -n "$window_pid" ]; then
  # Let the window finish the run it is in.
  touch "$dir/done"
  wait "$window_pid"
  cat "$dir/window.jsonl" >> "$runs"
fi

python3 - "$dir" "$runs" "$velquin" <<'PY'
import json, subprocess, sys
folder, runs, velquin = sys.argv[1:]
lines = [json.loads(l) for l in open(runs) if l.strip().startswith("{")]
window = sum(1 for l in open(folder + "/window.jsonl")) if __import__("os").path.exists(folder + "/window.jsonl") else 0
earned = sum(l["diamonds"] - l["diamondsSpent"] for l in lines)
prefs = json.load(open(folder + "/preferences.json"))
stored = prefs.get("PREF_TOTAL_DIAMONDS", 30)
# Songs may share a table: they are told apart by the table `scores` prints for each.
by_song = {}
for l in lines:
    if l["fell"]: by_song.setdefault(l["song"], []).append(l["score"])
tables = {}
for song, scores in by_song.items():
    out = subprocess.run([velquin, "scores", "--song", song, "--data-dir", folder], capture_output=True, text=True).stdout
    table = tuple(sorted((int(x.split()[1]) for x in out.splitlines() if x.strip()), reverse=True))
    tables.setdefault(table, []).extend(scores)
expected_runs = stored_runs = 0
for table, scores in tables.items():
    best = sorted(scores, reverse=True)[:10]
    expected_runs += len(best)
    kept = list(table)
    for s in best:
        if s in kept:
            kept.remove(s)
            stored_runs += 1
    if list(table) != best: print(f"  a table: expected {best}, stored {list(table)}")
print(f"shared-folder: {len(lines) - window} headless runs + {window} window runs: "
      f"diamonds 30+{earned} expected, {stored} stored ({30 + earned - stored} lost); "
      f"table runs {expected_runs} expected, {stored_runs} stored ({expected_runs - stored_runs} lost)")
PY
echo "folder: $dir"
