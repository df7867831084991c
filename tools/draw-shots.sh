#!/usr/bin/env bash
# Pictures levels 1, 6 and 12 in portrait (540x960) and landscape (1280x720), each at rest (2 s) and
# driving (5 s), with a fresh player and a timed script (so fixed steps: the same command gives the
# same pictures, give or take the physics' own drift between processes). With a second build it
# also compares the two sets pixel by pixel (ImageMagick `compare`: AE = pixels that differ, RMSE).
# Run a build against itself first to see how much two runs of one build differ.
#
#   tools/draw-shots.sh OUT_DIR [GAME_DLL] [OTHER_GAME_DLL]
#
# GAME_DLL defaults to this checkout's Release build (src/Throttle/bin/Release/net10.0/Throttle.dll).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$1"
game="${2:-$repo/src/Throttle/bin/Release/net10.0/Throttle.dll}"
other="${3:-}"

display=()
if [ -z "${DISPLAY:-}" ]; then
  display=(xvfb-run -a -s "-screen 0 1600x1200x24")
fi

shots() {
  local dll="$1" dir="$2" level size work
  mkdir -p "$dir"
  for level in 1 6 12; do
    for size in 540x960 1280x720; do
      work="$(mktemp -d)"
      # A fresh player is first offered the day's reward, whose popup holds the car until it is claimed.
      printf '0.5 click btnReceive\n2 screenshot %s\n2.5 press\n5 screenshot %s\n5.2 quit\n' \
        "$dir/l$level-$size-rest.png" "$dir/l$level-$size-driving.png" > "$work/script.txt"
      if ! "${display[@]}" dotnet "$dll" --level "$level" --data-dir "$work/data" --windowed "$size" \
          --script "$work/script.txt" > "$work/log" 2>&1; then
        echo "level $level at $size failed:" >&2
        tail -n 20 "$work/log" >&2
      fi
      rm -rf "$work"
    done
  done
}

shots "$game" "$out/a"
if [ -n "$other" ]; then
  shots "$other" "$out/b"
  for a in "$out"/a/*.png; do
    name="$(basename "$a")"
    ae="$(compare -metric AE "$a" "$out/b/$name" null: 2>&1 || true)"
    rmse="$(compare -metric RMSE "$a" "$out/b/$name" null: 2>&1 || true)"
    printf '%-28s AE %-8s RMSE %s\n' "$name" "$ae" "$rmse"
  done
fi
