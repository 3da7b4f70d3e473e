#!/usr/bin/env bash
# Launch to hub: how long after the process starts the hub is shown, for a player who agreed to the terms
# on an earlier launch. Each launch dumps the shown interface every 25 ms and quits after 4 s; the first
# dump that holds the hub's start button is the hub's moment (its file's time less the launch time).
# Usage: bench/launch-to-hub.sh RUNS BUILD_DIR [BUILD_DIR ...]   (builds are run in turns; prints each
# launch and the median of each build, with the load average at its launches)
set -euo pipefail
runs=$1; shift
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# one agreed profile, copied for every launch
printf '0.3 tap Agree\n1.5 quit\n' > "$work/agree.txt"
CRUMBHOLD_DATA_DIR="$work/agreed" xvfb-run -a "$1/Crumbhold.Desktop" --input "$work/agree.txt" >/dev/null 2>&1
script="$work/dumps.txt"
: > "$script"
for i in $(seq 0 159); do printf '%d.%03d dump %s/d%03d.jsonl\n' $((i * 25 / 1000)) $((i * 25 % 1000)) "$work/now" "$i" >> "$script"; done
echo "4 quit" >> "$script"
declare -A times
for r in $(seq 1 "$runs"); do
  for build in "$@"; do
    rm -rf "$work/now" "$work/data"; mkdir -p "$work/now"; cp -r "$work/agreed" "$work/data"
    load=$(cut -d' ' -f1 /proc/loadavg)
    start=$(date +%s.%N)
    CRUMBHOLD_DATA_DIR="$work/data" xvfb-run -a "$build/Crumbhold.Desktop" --input "$script" >/dev/null 2>&1
    first=$(grep -l '"MenuStart"' "$work"/now/d*.jsonl 2>/dev/null | sort | head -1 || true)
    if [ -z "$first" ]; then echo "$build run $r: no hub within 4 s (load $load)"; continue; fi
    t=$(echo "$(stat -c %.9Y "$first") - $start" | bc)
    echo "$build run $r: hub at ${t} s (load $load)"
    times[$build]="${times[$build]:-} $t"
  done
done
for build in "$@"; do
  echo "$build median: $(echo ${times[$build]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}') s of$(echo ${times[$build]} | tr -s ' ' | sed 's/^/ /')"
done
