#!/usr/bin/env bash
# Times the game's start-up against the least a program of its kind does, whole processes side by side:
#
#   headless  `Throttle --headless --exit-at home` (ends once the game scene shows the home screen)
#             against bench/Throttle.Bench.Empty (a C# program that does nothing)
#   window    `Throttle --windowed 540x960 --exit-at frame` (ends once the first frame is on screen)
#             against bench/Throttle.Bench.BareWindow (raylib opens the same window, draws one frame, closes)
#   home      (window) `Throttle --windowed 540x960 --exit-at home`, for reference
#
#   tools/startup-time.sh [--rounds N] [--publish] [--warm] [--headless-only] [--env 'VAR=VALUE ...'] [--baseline DIR]
#
# Each round runs every program once, in turn, so a busy machine slows all of them alike; the figures are
# medians over the rounds, with the game's ratio to its floor. Each game run starts on a fresh data folder, or with
# --warm on one kept per game and mode (primed by an untimed run first), so the window's car pictures come from
# their cache.
# --publish times `dotnet publish -c Release -r linux-x64` folders (their native executables, ReadyToRun where
# the project asks for it) instead of `dotnet X.dll` from the build output. --env sets variables for the game's
# runs only (e.g. --env 'DOTNET_TieredPGO=0'), to compare runtime settings. --baseline DIR also times the game
# of another checkout of this repository (built the same way; it needs the hidden --exit-at option) in the same
# rounds, for a before/after comparison. The window runs need a display; without one they go to a virtual one
# (xvfb-run).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
rounds=15
publish=0
headless_only=0
game_env=""
baseline=""
warm=0
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --publish) publish=1; shift ;;
    --warm) warm=1; shift ;;
    --headless-only) headless_only=1; shift ;;
    --env) game_env="$2"; shift 2 ;;
    --baseline) baseline="$(cd "$2" && pwd)"; shift 2 ;;
    *) echo "usage: $0 [--rounds N] [--publish] [--headless-only] [--env 'VAR=VALUE ...'] [--baseline DIR]" >&2; exit 2 ;;
  esac
done

if [ "$headless_only" = 0 ] && [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" --rounds "$rounds" $([ "$publish" = 1 ] && echo --publish) $([ "$warm" = 1 ] && echo --warm) --env "$game_env" \
    ${baseline:+--baseline "$baseline"}
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
projects=(src/Throttle bench/Throttle.Bench.Empty bench/Throttle.Bench.BareWindow)
if [ "$publish" = 1 ]; then
  for p in "${projects[@]}"; do
    dotnet publish "$repo/$p" -c Release -r linux-x64 --self-contained false -v quiet -nologo -o "$work/$(basename "$p")" >/dev/null
  done
  game=("$work/Throttle/Throttle")
  if [ -n "$baseline" ]; then
    dotnet publish "$baseline/src/Throttle" -c Release -r linux-x64 --self-contained false -v quiet -nologo -o "$work/baseline" >/dev/null
    base_game=("$work/baseline/Throttle")
  fi
  empty=("$work/Throttle.Bench.Empty/Throttle.Bench.Empty")
  bare=("$work/Throttle.Bench.BareWindow/Throttle.Bench.BareWindow")
else
  for p in "${projects[@]}"; do
    dotnet build "$repo/$p" -c Release -v quiet -nologo >/dev/null
  done
  game=(dotnet "$repo/src/Throttle/bin/Release/net10.0/Throttle.dll")
  if [ -n "$baseline" ]; then
    dotnet build "$baseline/src/Throttle" -c Release -v quiet -nologo >/dev/null
    base_game=(dotnet "$baseline/src/Throttle/bin/Release/net10.0/Throttle.dll")
  fi
  empty=(dotnet "$repo/bench/Throttle.Bench.Empty/bin/Release/net10.0/Throttle.Bench.Empty.dll")
  bare=(dotnet "$repo/bench/Throttle.Bench.BareWindow/bin/Release/net10.0/Throttle.Bench.BareWindow.dll")
fi

# Milliseconds one command takes, start to exit; a failed run stops the measurement.
time_ms() {
  local start end
  start=$(date +%s%N)
  if ! "$@" >"$work/out.txt" 2>&1; then
    echo "failed: $*" >&2
    cat "$work/out.txt" >&2
    exit 1
  fi
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

# The data folder of a run: a fresh one, or with --warm the one kept for this game and mode.
data_for() {
  local dir="$work/data-$1-${2// /_}"
  [ "$warm" = 1 ] || { rm -rf "$work/data"; dir="$work/data"; }
  echo "$dir"
}

run_game() {
  local dir
  dir=$(data_for game "$*")
  # shellcheck disable=SC2086
  time_ms env $game_env "${game[@]}" --data-dir "$dir" "$@"
}

run_base() {
  local dir
  dir=$(data_for base "$*")
  time_ms "${base_game[@]}" --data-dir "$dir" "$@"
}

if [ "$warm" = 1 ]; then
  for mode in "--headless --exit-at home" "--windowed 540x960 --exit-at frame" "--windowed 540x960 --exit-at home"; do
    [ "$headless_only" = 1 ] && [ "$mode" != "--headless --exit-at home" ] && continue
    # shellcheck disable=SC2086
    run_game $mode >/dev/null
    # shellcheck disable=SC2086
    [ -n "$baseline" ] && run_base $mode >/dev/null
  done
fi

declare -A samples
names=(empty headless)
[ "$headless_only" = 0 ] && names+=(bare window home)
if [ -n "$baseline" ]; then
  names+=(base_headless)
  [ "$headless_only" = 0 ] && names+=(base_window base_home)
fi
for ((r = 0; r < rounds; r++)); do
  samples[empty]+="$(time_ms "${empty[@]}") "
  samples[headless]+="$(run_game --headless --exit-at home) "
  if [ "$headless_only" = 0 ]; then
    samples[bare]+="$(time_ms "${bare[@]}") "
    samples[window]+="$(run_game --windowed 540x960 --exit-at frame) "
    samples[home]+="$(run_game --windowed 540x960 --exit-at home) "
  fi
  if [ -n "$baseline" ]; then
    samples[base_headless]+="$(run_base --headless --exit-at home) "
    if [ "$headless_only" = 0 ]; then
      samples[base_window]+="$(run_base --windowed 540x960 --exit-at frame) "
      samples[base_home]+="$(run_base --windowed 540x960 --exit-at home) "
    fi
  fi
done

median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
declare -A med
for n in "${names[@]}"; do med[$n]=$(median "${samples[$n]}"); done

mode=$([ "$publish" = 1 ] && echo "published linux-x64 executables" || echo "dotnet X.dll from the build output")
[ "$warm" = 1 ] && mode="$mode, warm data folders"
echo "start-up, $mode, medians of $rounds rounds${game_env:+, game with $game_env}"
printf '  %-34s %6s ms\n' "empty program" "${med[empty]}" "game headless to the home screen" "${med[headless]}"
awk -v g="${med[headless]}" -v e="${med[empty]}" 'BEGIN { printf "  headless ratio                     %6.2fx (goal at most 5x)\n", g / e }'
if [ "$headless_only" = 0 ]; then
  printf '  %-34s %6s ms\n' "bare raylib window, one frame" "${med[bare]}" "game window to the first frame" "${med[window]}" \
    "game window to the home screen" "${med[home]}"
  awk -v g="${med[window]}" -v e="${med[bare]}" 'BEGIN { printf "  window ratio                       %6.2fx (goal at most 1.5x)\n", g / e }'
  awk -v g="${med[home]}" -v e="${med[bare]}" 'BEGIN { printf "  window home ratio                  %6.2fx\n", g / e }'
fi
if [ -n "$baseline" ]; then
  echo "baseline $baseline, same rounds"
  printf '  %-34s %6s ms\n' "baseline headless to the home screen" "${med[base_headless]}"
  awk -v g="${med[base_headless]}" -v e="${med[empty]}" 'BEGIN { printf "  baseline headless ratio            %6.2fx\n", g / e }'
  if [ "$headless_only" = 0 ]; then
    printf '  %-34s %6s ms\n' "baseline window to the first frame" "${med[base_window]}" "baseline window to the home screen" "${med[base_home]}"
    awk -v g="${med[base_window]}" -v e="${med[bare]}" 'BEGIN { printf "  baseline window ratio              %6.2fx\n", g / e }'
    awk -v g="${med[base_home]}" -v e="${med[bare]}" 'BEGIN { printf "  baseline window home ratio         %6.2fx\n", g / e }'
  fi
fi
