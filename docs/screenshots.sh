#!/bin/sh
# Makes the README's screenshots in docs/: one window run per shot script in docs/shots, each saving its last frame.
# Needs a display, or xvfb-run for a virtual one:  docs/screenshots.sh [WIDTH HEIGHT]
set -e
cd "$(dirname "$0")/.."
w=${1:-1280}
h=${2:-720}
dotnet build src/Desktop -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() {
    if [ -n "$DISPLAY" ]; then "$@"; else xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$@"; fi
}
for script in docs/shots/*.kscript; do
    name=$(basename "$script" .kscript)
    rm -rf "$data"/*
    # A script may ask for more options on a line of its own: "# options: --first-run".
    opts=$(sed -n 's/^# options: //p' "$script")
    run dotnet run --no-build --project src/Desktop -- --script "$script" --screenshot "docs/shot-$name.png" \
        --width "$w" --height "$h" --seed 7 --data-dir "$data" --windowed $opts
    # Kept modest in size: 256 colours, dithered, where ImageMagick is at hand.
    if command -v convert >/dev/null; then convert "docs/shot-$name.png" -dither FloydSteinberg -colors 256 "PNG8:docs/shot-$name.png"; fi
done
