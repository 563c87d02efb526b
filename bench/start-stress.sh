#!/bin/bash
# Start-up stress trial: the window started again and again with input sent from the first moment, on X servers
# that reset whenever their last client leaves (Xvfb's default), which is what used to make the window's library
# fail to connect and crash on into its first texture load.
#
#   bench/start-stress.sh [STARTS] [PARALLEL]        (default 200 starts, 4 at a time; needs Xvfb and xdotool)
#
# Prints "start-stress starts=<n> crashed=<n> refused=<n> other=<n>": crashed is a start killed by a signal,
# refused a start that said in one line that the window would not open (exit 1), other any other non-zero exit.
# The game is the Debug build of src/Desktop unless KELMORA_BIN names another folder.
set -u
starts=${1:-200}
parallel=${2:-4}
here=$(cd "$(dirname "$0")/.." && pwd)
bin=${KELMORA_BIN:-$here/src/Desktop/bin/Debug/net10.0}
[ -x "$bin/Kelmora.Desktop" ] || { echo "start-stress: no game at $bin (dotnet build first)" >&2; exit 2; }
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || { echo "start-stress: needs Xvfb and xdotool" >&2; exit 2; }
work=$(mktemp -d /tmp/kelmora-start-stress-XXXXXX)
servers=()
displays=()
for ((s = 0; s < parallel; s++)); do
  for ((n = 300 + s * 7; n < 400; n++)); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || break; done
  Xvfb :$n -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  servers+=($!)
  displays+=($n)
  sleep 0.2
done
sleep 1

one() {
  local i=$1 display=$2 d=$work/s$1
  mkdir -p "$d"
  DISPLAY=:$display "$bin/Kelmora.Desktop" --data-dir "$d" --frames 60 --windowed >"$d/out" 2>"$d/err" &
  local pid=$! w=""
  # Input from the first moment: looking for the window is itself a client coming and going.
  for t in $(seq 1 400); do
    w=$(DISPLAY=:$display xdotool search --name '^Kelmora$' 2>/dev/null | head -1)
    [ -n "$w" ] && break
    kill -0 $pid 2>/dev/null || break
    sleep 0.005
  done
  for t in $(seq 1 20); do
    DISPLAY=:$display xdotool mousemove --window "$w" $((t * 7)) $((t * 5)) key --window "$w" w a 2>/dev/null
    DISPLAY=:$display xdotool click 1 2>/dev/null
  done
  wait $pid
  echo "$i $?" >>"$work/codes"
}

for ((i = 0; i < starts; i += parallel)); do
  batch=()
  for ((s = 0; s < parallel && i + s < starts; s++)); do one $((i + s)) ${displays[$s]} & batch+=($!); done
  wait "${batch[@]}"
done
kill "${servers[@]}" 2>/dev/null
crashed=$(awk '$2 >= 128' "$work/codes" | wc -l)
refused=$(awk '$2 == 1' "$work/codes" | wc -l)
other=$(awk '$2 != 0 && $2 != 1 && $2 < 128' "$work/codes" | wc -l)
echo "start-stress starts=$(wc -l <"$work/codes") crashed=$crashed refused=$refused other=$other"
for f in $(awk '$2 != 0 {print $1}' "$work/codes" | head -5); do echo "start-stress note: start $f: $(head -c 300 "$work/s$f/err" | tr '\n' ' ')"; done
rm -rf "$work"
