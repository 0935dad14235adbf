#!/usr/bin/env bash
# Runs every benchmark that an issue set a goal for, in Release, and prints one markdown table: each figure beside
# its ideal or floor from the same run, its goal, whether the goal is met, and the load average while it ran.
#   bash tools/bench.sh                       everything; the table is also written to BenchmarkDotNet.Artifacts/corvane-bench-report.md
#   bash tools/bench.sh --only wire,parser    some of them (--list names them)
#   bash tools/bench.sh --out FILE            the table to FILE instead
# The window's rows start the client and a bare window, so they need a display: without one the report runs under a
# virtual X server (xvfb-run) with Mesa's software renderer, as the tests do. BenchmarkDotNet's own logs and
# per-class tables stay in BenchmarkDotNet.Artifacts/.
set -euo pipefail
cd "$(dirname "$0")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! command -v dotnet >/dev/null 2>&1; then
    echo "bench.sh: the .NET 10 SDK is needed (dotnet not found on PATH)" >&2
    exit 1
fi

args=("$@")
has_out=0
for a in "${args[@]}"; do [ "$a" = "--out" ] && has_out=1; done
[ "$has_out" -eq 1 ] || args+=(--out BenchmarkDotNet.Artifacts/corvane-bench-report.md)

echo "bench.sh: building the benchmarks (Release)"
CI=true dotnet build -c Release bench/Corvane.Bench -nologo -clp:"ErrorsOnly;Summary"

run=(dotnet run -c Release --no-build --project bench/Corvane.Bench -- report "${args[@]}")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    if command -v xvfb-run >/dev/null 2>&1; then
        # 24-bit depth: Mesa's software renderer wants a true-colour visual.
        export LIBGL_ALWAYS_SOFTWARE=1
        run=(xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "${run[@]}")
    else
        echo "bench.sh: no display and no xvfb-run; the window's rows will say they were not measured" >&2
    fi
fi

echo "bench.sh: ${run[*]}"
started=$(date +%s)
"${run[@]}"
echo "bench.sh: done in $(( ($(date +%s) - started) / 60 )) min $(( ($(date +%s) - started) % 60 )) s"
