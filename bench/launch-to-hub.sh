#!/usr/bin/env bash
# Launch to hub: how long after the process starts the hub is shown, for a player who agreed to the terms
# on an earlier launch. Each launch dumps the shown interface every 25 ms and quits after 5 s; the first dump
# that holds the hub's start button is the hub's first frame (its file's time less the launch time), shown
# under the loading cover as it fades out; the first without the cover is when the cover is gone. Plain dumps,
# so builds from before the script's wait verb are measured alike.
# Usage: bench/launch-to-hub.sh RUNS BUILD_DIR [BUILD_DIR ...]   (builds are run in turns; prints each
# launch with the load average, and the median of each build)
set -euo pipefail
runs=$1; shift
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# one agreed profile and the start's compile profile of that launch (in its cache folder), copied for every launch
printf '0.3 tap Agree\n1.5 quit\n' > "$work/agree.txt"
CRUMBHOLD_DATA_DIR="$work/agreed" XDG_CACHE_HOME="$work/agreed-cache" xvfb-run -a "$1/Crumbhold.Desktop" --input "$work/agree.txt" >/dev/null 2>&1
script="$work/dumps.txt"
: > "$script"
for i in $(seq 0 199); do printf '%d.%03d dump %s/d%03d.jsonl\n' $((i * 25 / 1000)) $((i * 25 % 1000)) "$work/now" "$i" >> "$script"; done
echo "5 quit" >> "$script"
declare -A times
for r in $(seq 1 "$runs"); do
  for build in "$@"; do
    rm -rf "$work/data" "$work/now" "$work/cache"; mkdir -p "$work/now"; cp -r "$work/agreed" "$work/data"; cp -r "$work/agreed-cache" "$work/cache"
    load=$(cut -d' ' -f1 /proc/loadavg)
    start=$(date +%s.%N)
    CRUMBHOLD_DATA_DIR="$work/data" XDG_CACHE_HOME="$work/cache" xvfb-run -a "$build/Crumbhold.Desktop" --input "$script" >/dev/null 2>&1 || true
    first=""; clear=""
    for f in "$work"/now/d*.jsonl; do
      if [ -z "$first" ] && grep -q '"MenuStart"' "$f"; then first=$f; fi
      if [ -n "$first" ] && ! grep -q '"LoadingImage"' "$f"; then clear=$f; break; fi
    done
    if [ -z "$first" ]; then echo "$build run $r: no hub within 5 s (load $load)"; continue; fi
    t=$(echo "$(stat -c %.9Y "$first") - $start" | bc)
    gone="-"
    [ -n "$clear" ] && gone=$(echo "$(stat -c %.9Y "$clear") - $start" | bc)
    echo "$build run $r: hub at ${t} s, cover gone at ${gone} s (load $load)"
    times[$build]="${times[$build]:-} $t"
  done
done
for build in "$@"; do
  echo "$build median of the hub's first frame: $(echo ${times[$build]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}') s of$(echo ${times[$build]} | tr -s ' ' | sed 's/^/ /')"
done
