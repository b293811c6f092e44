#!/usr/bin/env bash
# Refreshes the README's screenshots of the demo (docs/images/demo-*.png): the Player replays the end-to-end
# flow (tests/EndToEnd.Tests/demo-flow.txt) with its embedded servers and a fresh data folder, on a virtual
# display when there is none.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp tests/EndToEnd.Tests/demo-flow.txt "$work/flow.txt"
dotnet build src/Player -v q -nologo | grep -E " error |rror\(s\)" || true
run=(dotnet src/Player/bin/Debug/net10.0/Korin.Player.dll --data "$work/data" --size 960x540 --input-script "$work/flow.txt")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a "${run[@]}"); fi
"${run[@]}" 2> "$work/player.log" || { tail -20 "$work/player.log"; exit 1; }
mkdir -p docs/images
for pair in 01-update:update 02-update-installed:update-installed 04-login:login 06-chat:lobby 07-map:map 09-lobby-again:lobby-again; do
  cp "$work/${pair%%:*}.png" "docs/images/demo-${pair##*:}.png"
done
ls -l docs/images/demo-*.png
