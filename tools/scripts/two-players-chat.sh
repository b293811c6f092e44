#!/bin/bash
# Two Players side by side on one virtual display chat through `Korin.Tools serve`: each types a line into
# its chat panel and both windows' last frames are saved as /tmp/c1.png and /tmp/c2.png.
# Needs Xvfb, openbox and xdotool (Debian packages); build first: dotnet build src/Player tools/Korin.Tools
cd "$(dirname "$0")/../.."
Xvfb :82 -screen 0 1940x620x24 >/dev/null 2>&1 &
XPID=$!; sleep 1; export DISPLAY=:82
openbox >/dev/null 2>&1 & OPID=$!; sleep 1
dotnet tools/Korin.Tools/bin/Debug/net10.0/Korin.Tools.dll serve --root content/demo --port 8095 --game-port 8096 > /tmp/s3.log 2>&1 &
SPID=$!; sleep 2
P=src/Player/bin/Debug/net10.0/Korin.Player.dll
export KORIN_OFFLINE_AFTER=0.5 KORIN_CHAT_URL=ws://127.0.0.1:8096/chat KORIN_UPDATE_URL=http://127.0.0.1:8095/
dotnet $P --data /tmp/c1 --frames 900 --screenshot /tmp/c1.png > /tmp/c1.log 2>&1 & A=$!
sleep 1.5
dotnet $P --data /tmp/c2 --frames 900 --screenshot /tmp/c2.png > /tmp/c2.log 2>&1 & B=$!
sleep 6
W1=$(xdotool search --name Korin | sed -n 1p); W2=$(xdotool search --name Korin | sed -n 2p)
xdotool windowmove --sync $W1 0 0; xdotool windowmove --sync $W2 975 0; sleep 1
say() { # window, text
  xdotool windowactivate --sync $1; sleep 0.4
  eval $(xdotool getwindowgeometry --shell $1)
  xdotool mousemove $((X+680)) $((Y+447)); sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4
  xdotool type --delay 60 "$2"; sleep 0.3; xdotool keydown Return; sleep 0.15; xdotool keyup Return; sleep 1
}
say $W1 "hello from the left window"
say $W2 "hi left, the right window here"
wait $A $B; kill $SPID $OPID; kill $XPID
