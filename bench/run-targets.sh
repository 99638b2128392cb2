#!/usr/bin/env bash
# Runs every benchmark class that has a target in docs/performance.md, on the job a target is judged on, and gathers
# the result tables into one file.
#
#   bench/run-targets.sh                    # all classes one after another, medium job
#   bench/run-targets.sh --parallel         # three groups side by side, each pinned to its own cores (faster; the
#                                           # groups still share the memory bus, so use it on a machine of 12+ cores)
#   bench/run-targets.sh --job short        # a quick look
#   bench/run-targets.sh --only 'Json|Pb'   # the classes whose names match
#
# Classes that draw need a display; without one the script runs them under xvfb-run. Results go to
# bench/Tessera.Bench/BenchmarkDotNet.Artifacts/targets-<time>/, the gathered tables to summary.md there.
set -euo pipefail
cd "$(dirname "$0")/Tessera.Bench"

job=medium parallel=no only=.
while [[ $# -gt 0 ]]; do
  case $1 in
    --job) job=$2; shift 2 ;;
    --parallel) parallel=yes; shift ;;
    --only) only=$2; shift 2 ;;
    *) echo "run-targets: unknown option $1" >&2; exit 2 ;;
  esac
done

# One list per group; a group runs its classes in turn. The drawing classes are together, as the software rasteriser
# under Xvfb uses several threads of its own.
calls=(LuaCallBenchmarks FfiCallBenchmarks SchedulerBenchmarks FrameLoopBenchmarks SkeletonPoseBenchmarks WindowBenchmarks)
modules=(PbDecodeBenchmarks JsonDecodeBenchmarks JsonEncodeBenchmarks)
io=(NetFramingBenchmarks NetFramingShippedBenchmarks BundleTextureBenchmarks SpriteSubmitBenchmarks SpriteDrawBenchmarks
  BloomBenchmarks ClientStartBenchmarks)
drawing=" SpriteDrawBenchmarks BloomBenchmarks ClientStartBenchmarks "
# Classes whose own job (fixed process starts) is what they are judged on: --job is not passed to them.
ownjob=" ClientStartBenchmarks "

dotnet build -c Release --nologo -v q . > /dev/null
out=BenchmarkDotNet.Artifacts/targets-$(date -u +%Y%m%d-%H%M%S)
mkdir -p "$out"
echo "run-targets: $job job, results in bench/Tessera.Bench/$out (load $(cut -d' ' -f1-3 /proc/loadavg))"

run_group() {
  local name=$1 cores=$2; shift 2
  local pin=() bin=bin/Release/net10.0
  [[ -n $cores ]] && pin=(taskset -c "$cores")
  if [[ $parallel == yes ]]; then
    # BenchmarkDotNet builds each run's project beside the benchmark assembly: groups side by side need a copy each,
    # or they build into one folder and run each other's code.
    bin=bin/Release/targets-$name
    rm -rf "$bin" && cp -r bin/Release/net10.0 "$bin"
  fi
  for class in "$@"; do
    [[ $class =~ $only ]] || continue
    local run=("${pin[@]}" dotnet "$bin/Tessera.Bench.dll" --filter "*.$class.*" --artifacts "$out/$name")
    [[ $ownjob == *" $class "* ]] || run+=(--job "$job")
    if [[ $drawing == *" $class "* && -z ${DISPLAY:-} ]]; then
      run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
    fi
    echo "run-targets: $class started $(date -u +%T), load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$out/$name.log"
    "${run[@]}" >> "$out/$name.log" 2>&1 || echo "run-targets: $class FAILED (see $out/$name.log)" | tee -a "$out/$name.log"
  done
}

if [[ $parallel == yes ]]; then
  n=$(nproc)
  third=$((n / 3))
  run_group calls "0-$((third - 1))" "${calls[@]}" &
  run_group modules "$third-$((2 * third - 1))" "${modules[@]}" &
  run_group io "$((2 * third))-$((n - 1))" "${io[@]}" &
  wait
else
  run_group all "" "${calls[@]}" "${modules[@]}" "${io[@]}"
fi

{
  echo "# Benchmarks with a target, $job job, $(date -u '+%Y-%m-%d %H:%M') UTC, $(nproc) cores, load at the end $(cut -d' ' -f1-3 /proc/loadavg)"
  for report in $(find "$out" -name '*-report-github.md' | sort); do
    echo
    echo "## $(basename "$report" -report-github.md | sed 's/^Tessera\.Bench\.//')"
    echo
    sed -n '/^|/p' "$report" | sed 's/\*\*//g'
  done
} > "$out/summary.md"
echo "run-targets: done $(date -u +%T); tables in bench/Tessera.Bench/$out/summary.md"
