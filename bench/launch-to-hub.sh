#!/usr/bin/env bash
# Launch to hub: how long after the process starts the hub is shown, for a player who agreed to the terms
# on an earlier launch. Each launch waits until the hub's start button takes a tap (drawn, no cover over it),
# dumps the interface and quits; the dump's file time less the launch time is the hub's moment.
# Usage: bench/launch-to-hub.sh RUNS BUILD_DIR [BUILD_DIR ...]   (builds are run in turns; prints each
# launch with the load average, and the median of each build)
set -euo pipefail
runs=$1; shift
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# one agreed profile (with the start's compile profile of that launch), copied for every launch
printf '0.3 tap Agree\n1.5 quit\n' > "$work/agree.txt"
CRUMBHOLD_DATA_DIR="$work/agreed" xvfb-run -a "$1/Crumbhold.Desktop" --input "$work/agree.txt" >/dev/null 2>&1
printf '0 wait MenuStart 10\n0 dump %s/hub.jsonl\n0 quit\n' "$work" > "$work/hub.txt"
declare -A times
for r in $(seq 1 "$runs"); do
  for build in "$@"; do
    rm -rf "$work/data" "$work/hub.jsonl"; cp -r "$work/agreed" "$work/data"
    load=$(cut -d' ' -f1 /proc/loadavg)
    start=$(date +%s.%N)
    CRUMBHOLD_DATA_DIR="$work/data" xvfb-run -a "$build/Crumbhold.Desktop" --input "$work/hub.txt" >/dev/null 2>&1 || true
    if ! grep -q '"MenuStart"' "$work/hub.jsonl" 2>/dev/null; then echo "$build run $r: no hub within 10 s (load $load)"; continue; fi
    t=$(echo "$(stat -c %.9Y "$work/hub.jsonl") - $start" | bc)
    echo "$build run $r: hub at ${t} s (load $load)"
    times[$build]="${times[$build]:-} $t"
  done
done
for build in "$@"; do
  echo "$build median: $(echo ${times[$build]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}') s of$(echo ${times[$build]} | tr -s ' ' | sed 's/^/ /')"
done
