#!/usr/bin/env bash
# The memory of a whole process, read from outside every quarter second while it runs, for at
# most SECONDS: its peak resident size (RSS), its proportional share (PSS: pages it shares with
# other processes, such as the software renderer's libraries, counted a share each) and its
# private pages (what it alone holds, whatever else runs), with the largest private mappings.
#   process-memory: peak rss 230 MiB, pss 112 MiB, private 94 MiB (load 71.77 71.11 55.37)
# Usage: bench/process-memory.sh SECONDS COMMAND [ARG ...]
#   bench/process-memory.sh 15 src/Velquin.App/bin/Release/net10.0/velquin                 (the song list)
#   bench/process-memory.sh 50 src/Velquin.App/bin/Release/net10.0/velquin play --song Faded --autoplay
set -euo pipefail
seconds=${1:?seconds}
shift
"$@" >/dev/null 2>&1 &
pid=$!
rss=0 pss=0 private=0 parts=""
for _ in $(seq 1 $((seconds * 4))); do
  sleep 0.25
  read -r r p u < <(awk '/^Rss:/{r=$2} /^Pss:/{p=$2} /^Private_(Clean|Dirty):/{u+=$2} END{print r+0, p+0, u+0}' "/proc/$pid/smaps_rollup" 2>/dev/null || echo "0 0 0")
  [ "$r" = 0 ] && break
  [ "$r" -gt "$rss" ] && rss=$r
  [ "$p" -gt "$pss" ] && pss=$p
  if [ "$u" -gt "$private" ]; then
    private=$u
    parts=$(awk '/^[0-9a-f]+-[0-9a-f]+ /{n=$6; if (n == "") n="[anonymous]"} /^Private_(Clean|Dirty):/{k[n]+=$2} END{for (n in k) if (k[n] >= 2048) printf "%d %s\n", k[n] / 1024, n}' "/proc/$pid/smaps" 2>/dev/null | sort -rn | head -5 | awk '{printf "%s%s %d MiB", sep, $2, $1; sep=", "}')
  fi
done
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
echo "process-memory: peak rss $((rss / 1024)) MiB, pss $((pss / 1024)) MiB, private $((private / 1024)) MiB (load $(cut -d' ' -f1-3 /proc/loadavg))"
echo "  largest private parts at the private peak: $parts"
