#!/usr/bin/env bash
# Compares the runtime's JIT settings for what a fresh game process costs: the start-up to the home screen
# (`--headless --exit-at home`) and a level-12 pilot run for a fixed game time (`--headless --level 12 --autoplay
# --max-seconds S`), each a whole process, as every QA attempt is.
#
#   tools/jit-settings.sh [--rounds N] [--seconds S] [VARIANT ...]
#
# A variant is BUILD:ENV, where BUILD is `jit` (`dotnet publish -c Release -r linux-x64` without ReadyToRun), `r2r`
# (the same with ReadyToRun) or `proj` (published with the project's own settings, as the publish profiles are) and
# ENV is a comma-separated list of runtime settings as environment variables (DOTNET_TieredPGO=0,
# DOTNET_TC_QuickJitForLoops=0, DOTNET_TieredCompilation=0, DOTNET_TC_CallCountingDelayMs=0 (hexadecimal), ...)
# or `-` for none. `jit` and `r2r` are published with the project's JIT settings cleared (-p:TieredPGO= ...), so
# the runtime's defaults and the variant's variables alone decide. Each round runs every variant
# once, in turn, so a busy machine slows them alike; the figures are medians over the rounds. The frame figure
# is (level run - start-up) / frames run, in microseconds: the driving frame in a fresh process, the pilot included.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
rounds=5
seconds=30
variants=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    -*) echo "usage: $0 [--rounds N] [--seconds S] [BUILD:ENV ...]" >&2; exit 2 ;;
    *) variants+=("$1"); shift ;;
  esac
done
if [ ${#variants[@]} -eq 0 ]; then
  variants=(proj:- jit:- jit:DOTNET_TieredPGO=0 jit:DOTNET_TC_QuickJitForLoops=0 jit:DOTNET_TieredCompilation=0
    r2r:- r2r:DOTNET_TieredPGO=0 r2r:DOTNET_TC_QuickJitForLoops=0 r2r:DOTNET_TieredPGO=0,DOTNET_TC_QuickJitForLoops=0
    r2r:DOTNET_TieredCompilation=0)
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# The project's own choices are cleared so that each variant's environment is the only difference.
neutral=(-p:TieredPGO= -p:TieredCompilation= -p:TieredCompilationQuickJitForLoops= -p:TieredCompilationQuickJit=
  -p:TieredCompilationCallCountingDelayMs=)
dotnet publish "$repo/src/Throttle" -c Release -r linux-x64 --self-contained false -v quiet -nologo "${neutral[@]}" \
  -p:PublishReadyToRun=false -o "$work/jit" >/dev/null
dotnet publish "$repo/src/Throttle" -c Release -r linux-x64 --self-contained false -v quiet -nologo "${neutral[@]}" \
  -p:PublishReadyToRun=true -o "$work/r2r" >/dev/null
dotnet publish "$repo/src/Throttle" -c Release -r linux-x64 --self-contained false -v quiet -nologo -o "$work/proj" >/dev/null

time_ms() {
  local start end
  rm -rf "$work/data"
  start=$(date +%s%N)
  if ! "$@" --data-dir "$work/data" >"$work/out.txt" 2>&1; then
    echo "failed: $*" >&2
    tail -5 "$work/out.txt" >&2
    exit 1
  fi
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

run_variant() {
  local build="${1%%:*}" settings="${1#*:}"
  local envs=()
  [ "$settings" != "-" ] && IFS=',' read -ra envs <<<"$settings"
  shift
  time_ms env ${envs[@]+"${envs[@]}"} "$work/$build/Throttle" --headless "$@"
}

declare -A start level
for ((r = 0; r < rounds; r++)); do
  for v in "${variants[@]}"; do
    start[$v]+="$(run_variant "$v" --exit-at home) "
    level[$v]+="$(run_variant "$v" --level 12 --autoplay --max-seconds "$seconds") "
  done
done

median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
frames=$((seconds * 60))
echo "fresh processes, published linux-x64, medians of $rounds rounds; level 12 with the pilot for $seconds s ($frames frames)"
printf '  %-62s %9s %9s %10s\n' "variant" "start ms" "level ms" "frame us"
for v in "${variants[@]}"; do
  s=$(median "${start[$v]}")
  l=$(median "${level[$v]}")
  awk -v v="$v" -v s="$s" -v l="$l" -v f="$frames" 'BEGIN { printf "  %-62s %9s %9s %10.0f\n", v, s, l, (l - s) * 1000 / f }'
done
