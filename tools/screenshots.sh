#!/usr/bin/env bash
# Saves screenshots of the game's main moments into a folder, in portrait (540x960) and landscape
# (1280x720): the splash with its loading bar, the home state, driving, a near miss, the level-complete
# panel, a crash, the failure panel, a time-attack level with its finish, a train crossing, the
# car-container wheel (the container with its keys flying in, the strip spinning and the prize card),
# the garage (car tabs and smokes), the consent form a fresh player is asked first, the settings
# popup (in English and in Thai), the rate-us star screen (empty, then four stars) and the in-app
# update (download strip, restart offer).
#
#   tools/screenshots.sh [OUT_DIR]        (default: ./screenshots)
#
# Each moment comes from a real window run of the game with a fresh player and a timed script, so the
# same command gives the same pictures. Without a display the runs go to a virtual one (xvfb-run).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-screenshots}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

dotnet build "$repo/src/Throttle" -c Release -v quiet -nologo >/dev/null
game="$repo/src/Throttle/bin/Release/net10.0/Throttle.dll"

display=()
if [ -z "${DISPLAY:-}" ]; then
  display=(xvfb-run -a -s "-screen 0 1600x1400x24")
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# scene NAME LEVEL SIZE SCRIPT: one window run of a fresh player starting at LEVEL; SCRIPT lines may
# name shots as @name, which become OUT_DIR/<name>-<orientation>.png.
scene() {
  local name="$1" level="$2" size="$3" script="$4" orientation
  if [ "${size%x*}" -lt "${size#*x}" ]; then orientation=portrait; else orientation=landscape; fi
  # A fresh player is first offered the day's reward, whose popup holds the car until it is claimed.
  { echo "0.5 click btnReceive"; printf '%s\n' "$script"; } | sed "s|@\([a-z0-9-]*\)|$out/\1-$orientation.png|" > "$work/$name-$orientation.txt"
  # A run may bring service switches of its own ($work/NAME.services.json).
  if [ -f "$work/$name.services.json" ]; then
    mkdir -p "$work/$name-$orientation"
    cp "$work/$name.services.json" "$work/$name-$orientation/services.json"
  fi
  if ! "${display[@]}" dotnet "$game" --level "$level" --data-dir "$work/$name-$orientation" \
      --windowed "$size" --script "$work/$name-$orientation.txt" > "$work/$name-$orientation.log" 2>&1; then
    echo "the run '$name' ($orientation) failed; its log:" >&2
    tail -n 20 "$work/$name-$orientation.log" >&2
    return 1
  fi
}

# wheel_scene SIZE SCRIPT: like scene, for a new player at level 1 who holds three keys, so the wheel
# opens as the level is built.
wheel_scene() {
  local size="$1" script="$2" orientation data
  if [ "${size%x*}" -lt "${size#*x}" ]; then orientation=portrait; else orientation=landscape; fi
  data="$work/wheel-$orientation"
  # A player who has claimed today's reward, so its popup stays out of the pictures.
  echo "0.5 click btnReceive" > "$work/wheel-setup.txt"
  dotnet "$game" --headless --level 1 --data-dir "$data" --max-seconds 1 --script "$work/wheel-setup.txt" \
    > "$work/wheel-setup-$orientation.log" 2>&1
  # The saved document is a JSON string inside the store's file, its quotes written as \u0022.
  sed -i 's/\\u0022key\\u0022:0,/\\u0022key\\u0022:3,/' "$data/prefs.json"
  printf '%s\n' "$script" | sed "s|@\([a-z0-9-]*\)|$out/\1-$orientation.png|" > "$work/wheel-$orientation.txt"
  if ! "${display[@]}" dotnet "$game" --data-dir "$data" --windowed "$size" --script "$work/wheel-$orientation.txt" \
      > "$work/wheel-$orientation.log" 2>&1; then
    echo "the run 'wheel' ($orientation) failed; its log:" >&2
    tail -n 20 "$work/wheel-$orientation.log" >&2
    return 1
  fi
}

# consent_scene SIZE: a fresh player's first start, the consent form waiting for a click as it waits for a
# player at the window.
consent_scene() {
  local size="$1" orientation data
  if [ "${size%x*}" -lt "${size#*x}" ]; then orientation=portrait; else orientation=landscape; fi
  data="$work/consent-$orientation"
  mkdir -p "$data"
  echo '{"consentFormAnswer": "click"}' > "$data/services.json"
  printf '1 screenshot %s\n1.1 quit\n' "$out/consent-$orientation.png" > "$work/consent-$orientation.txt"
  if ! "${display[@]}" dotnet "$game" --level 1 --data-dir "$data" --windowed "$size" --script "$work/consent-$orientation.txt" \
      > "$work/consent-$orientation.log" 2>&1; then
    echo "the run 'consent' ($orientation) failed; its log:" >&2
    tail -n 20 "$work/consent-$orientation.log" >&2
    return 1
  fi
}

# splash_scene SIZE: the splash in the third frame of a fresh player's run, its loading bar on the way.
splash_scene() {
  local size="$1" orientation
  if [ "${size%x*}" -lt "${size#*x}" ]; then orientation=portrait; else orientation=landscape; fi
  printf '0.05 screenshot %s\n0.1 quit\n' "$out/splash-$orientation.png" > "$work/splash-$orientation.txt"
  if ! "${display[@]}" dotnet "$game" --data-dir "$work/splash-$orientation" --windowed "$size" \
      --script "$work/splash-$orientation.txt" > "$work/splash-$orientation.log" 2>&1; then
    echo "the run 'splash' ($orientation) failed; its log:" >&2
    tail -n 20 "$work/splash-$orientation.log" >&2
    return 1
  fi
}

# prompt_scene NAME SIZE SWITCHES SCRIPT: like scene, for a player at level 1 who has claimed today's
# reward and whose next completed level is the 16th counted (the rate-us prompt is due), with the
# service switches SWITCHES (a services.json text).
prompt_scene() {
  local name="$1" size="$2" switches="$3" script="$4" orientation data
  if [ "${size%x*}" -lt "${size#*x}" ]; then orientation=portrait; else orientation=landscape; fi
  data="$work/$name-$orientation"
  echo "0.5 click btnReceive" > "$work/$name-setup.txt"
  dotnet "$game" --headless --level 1 --data-dir "$data" --max-seconds 1 --script "$work/$name-setup.txt" \
    > "$work/$name-setup-$orientation.log" 2>&1
  sed -i 's/^  "entries": {$/  "entries": {\n    "NUMOFLEVELPLAYED1": {"t": "int", "v": 15},/' "$data/prefs.json"
  printf '%s\n' "$switches" > "$data/services.json"
  printf '%s\n' "$script" | sed "s|@\([a-z0-9-]*\)|$out/\1-$orientation.png|" > "$work/$name-$orientation.txt"
  if ! "${display[@]}" dotnet "$game" --data-dir "$data" --windowed "$size" --script "$work/$name-$orientation.txt" \
      > "$work/$name-$orientation.log" 2>&1; then
    echo "the run '$name' ($orientation) failed; its log:" >&2
    tail -n 20 "$work/$name-$orientation.log" >&2
    return 1
  fi
}

failed=0
# Waits for the runs started in the background and notes any that failed.
settle() {
  local pid
  for pid in "$@"; do wait "$pid" || failed=1; done
}

for size in 540x960 1280x720; do
  # Level 1 is won by holding the throttle; the level-complete panel comes up 3 s after the line.
  scene level1 1 "$size" "1    screenshot @home
1.5  press
6    screenshot @driving
16.3 screenshot @level-complete
16.4 quit" & a=$!
  # On level 7 a release just in time lets the crossing car pass right in front of the player.
  scene near-miss 7 "$size" "1.5  press
6.3  release
7.3  screenshot @near-miss
7.4  quit" & b=$!
  settle "$a" "$b"
  # Holding the throttle on level 7 runs into that crossing traffic.
  scene crash 7 "$size" "1.5  press
7.25 screenshot @crash
9.2  screenshot @failed
9.3  quit" & a=$!
  # On level 5 a train crosses the road as the car comes up to the rails (after the daily reward's coins,
  # a press at 1.5 s meets the crossing car at the first road instead).
  scene train 5 "$size" "1.2  press
7.8  screenshot @train-crossing
7.9  quit" & b=$!
  settle "$a" "$b"
  # Level 4 is a time-attack level: fire on the car while the clock runs, helicopters at the finish.
  scene time-attack 4 "$size" "1.5  press
6    screenshot @time-attack
18   screenshot @time-attack-finish
18.1 quit" & a=$!
  # The wheel: the keys fly into the container, the strip spins past the pointer, the prize card shows.
  wheel_scene "$size" "1.1  screenshot @wheel-keys
3.6  screenshot @wheel-spin
6.2  screenshot @wheel-prize
6.3  quit" & b=$!
  settle "$a" "$b"
  # The garage from the home screen: the first car on its tab, the rare cars, and the smokes.
  scene garage 1 "$size" "1.5  click btnGarage
3    screenshot @garage
3.2  click tabRare
4    screenshot @garage-rare
4.2  click tabSmoke
5.5  screenshot @garage-smoke
5.6  quit" & a=$!
  consent_scene "$size" & b=$!
  settle "$a" "$b"
  # The settings popup in English, then six steps on through the languages to Thai.
  scene settings 1 "$size" "1.5  click btnSetting
2.2  screenshot @settings
2.3  click btnLanguageNext
2.4  click btnLanguageNext
2.5  click btnLanguageNext
2.6  click btnLanguageNext
2.7  click btnLanguageNext
2.8  click btnLanguageNext
3.2  screenshot @settings-thai
3.3  quit" & a=$!
  splash_scene "$size" & b=$!
  settle "$a" "$b"
  # Level 1 held through: the star screen follows the level-complete panel; four stars fill on a tap.
  prompt_scene rate-us "$size" '{}' "1    press
13   release
18   screenshot @rate-us
18.1 click btnStar4
18.2 screenshot @rate-us-stars
18.3 quit" & a=$!
  # An update out for 9 days on a device with enough memory: it downloads in 3 s, then offers the restart.
  prompt_scene update "$size" '{"updateAvailable": true, "updateStalenessDays": 9, "systemMemoryMb": 8192, "updateDownloadSeconds": 3}' "1.6  screenshot @update-downloading
4.5  screenshot @update-restart
4.6  quit" & b=$!
  settle "$a" "$b"
  # Level 1's billboards with their adverts delivered (the desktop SDK needs a key to fill them).
  echo '{"billboardApiKey": "screenshots"}' > "$work/billboards.services.json"
  scene billboards 1 "$size" "1    press
3.5  screenshot @billboards
3.6  quit" & a=$!
  settle "$a"
done

ls "$out"
exit "$failed"
