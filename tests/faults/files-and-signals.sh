#!/usr/bin/env bash
# Fault script, run by hand: the game against special files at every name it reads or writes, signals,
# and (as root) a nearly full disk. Prints one row per case: what was tried, the exit code, and how long
# the game took to end after SIGTERM (wall milliseconds, for a person to read; no test asserts them).
#   tests/faults/files-and-signals.sh [ROOT]     (ROOT defaults to /tmp/brakeglow-faults)
set -u
here="$(cd "$(dirname "$0")/../.." && pwd)"
dll="$here/src/Brakeglow.Desktop/bin/Debug/net10.0/brakeglow.dll"
root="${1:-/tmp/brakeglow-faults}"
[ -f "$dll" ] || { echo "build first: dotnet build src/Brakeglow.Desktop" >&2; exit 2; }
rm -rf "$root"; mkdir -p "$root"

names="brakeglow.log analytics.jsonl settings.json GameData.txt Database.txt Database.txt.bak player.json remote-config.json level-paid.json"

# Starts the game on DIR, sends SIGNAL after SECONDS, prints "exit ms".
run_and_signal() {
  local dir="$1" signal="$2" after="$3"
  dotnet "$dll" --headless --autoplay idle --data-dir "$dir" >"$dir.out" 2>"$dir.err" &
  local pid=$!
  sleep "$after"
  local t0; t0=$(date +%s%N)
  kill "-$signal" "$pid" 2>/dev/null
  wait "$pid"; local code=$?
  local t1; t1=$(date +%s%N)
  echo "$code $(( (t1 - t0) / 1000000 ))"
}

printf '%-34s %-6s %-6s %s\n' "case" "exit" "ms" "note"
for kind in fifo dir; do
  for name in $names; do
    dir="$root/$kind-$name"; mkdir -p "$dir"
    if [ "$kind" = fifo ]; then mkfifo "$dir/$name"; else mkdir "$dir/$name"; fi
    read -r code ms < <(run_and_signal "$dir" TERM 4)
    note=""; grep -q "Unhandled" "$dir.err" && note="STACK TRACE"
    printf '%-34s %-6s %-6s %s\n' "$kind at $name, SIGTERM" "$code" "$ms" "$note"
  done
done

# A lock that cannot be taken: one line, exit 2, at once.
for kind in fifo dir; do
  dir="$root/lock-$kind"; mkdir -p "$dir"
  if [ "$kind" = fifo ]; then mkfifo "$dir/.brakeglow.lock"; else mkdir "$dir/.brakeglow.lock"; fi
  dotnet "$dll" --headless --frames 5 --data-dir "$dir" >/dev/null 2>"$dir.err"; code=$?
  printf '%-34s %-6s %-6s %s\n' "$kind at .brakeglow.lock" "$code" "-" "$(head -c 90 "$dir.err")"
done

# SIGINT (with job control on: a background job of a plain script ignores SIGINT from the start).
set -m
dir="$root/sigint"; mkdir -p "$dir"
read -r code ms < <(run_and_signal "$dir" INT 4)
printf '%-34s %-6s %-6s\n' "SIGINT" "$code" "$ms"
set +m

# A nearly full disk (root only): the game plays on, says so once, and names what it could not save.
if [ "$(id -u)" = 0 ]; then
  dir="$root/full"; mkdir -p "$dir"
  if mount -t tmpfs -o size=1m tmpfs "$dir" 2>/dev/null; then
    dotnet "$dll" --headless --frames 5 --data-dir "$dir" >/dev/null 2>&1   # seed the files
    head -c 2000000 /dev/zero > "$dir/filler" 2>/dev/null                    # fill what is left
    dotnet "$dll" --headless --autoplay flow --levels 3 --data-dir "$dir" >"$dir.out2" 2>"$dir.err2"; code=$?
    told=$(grep -c "progress cannot be saved" "$dir.err2"); quit=$(grep -c "Quitting without saving" "$dir.err2")
    printf '%-34s %-6s %-6s %s\n' "full disk, 3 levels" "$code" "-" "told=$told quit-line=$quit $(grep -c . "$dir.err2") lines"
    rm -f "$dir/filler"
    umount "$dir"
  fi
fi
