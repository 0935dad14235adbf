#!/usr/bin/env bash
# Runs every benchmark that an issue set a goal for, in Release, and prints one markdown table: each figure beside
# its ideal or floor from the same run, its goal, whether the goal is met, and the load average while it ran.
#   bash tools/bench.sh                       everything; the table is also written to BenchmarkDotNet.Artifacts/corvane-bench-report.md
#   bash tools/bench.sh --only wire,parser    some of them (--list names them)
#   bash tools/bench.sh --out FILE            the table to FILE instead
# The window's rows start the client and a bare window, so they need a display: without one the report runs under a
# virtual X server (xvfb-run) with Mesa's software renderer, as the tests do. BenchmarkDotNet's own logs and
# per-class tables stay in BenchmarkDotNet.Artifacts/.
# The window's rows measure both builds of the client: the development run (the JIT) and the shipping build (native,
# published ahead of time). Before they run, the client and the bare window are published that way into
# BenchmarkDotNet.Artifacts/native/ (their logs beside them); a publish that fails leaves its rows saying so.
# CORVANE_BENCH_NATIVE_CLIENT / CORVANE_BENCH_NATIVE_BARE set to an executable use it instead of publishing it.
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

# The window's rows run unless --only leaves them out (or --list only names the benchmarks).
wants_window=1
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[$i]}" in
        --list) wants_window=0 ;;
        --only) [[ ",${args[$((i + 1))]:-}," == *,window,* ]] || wants_window=0 ;;
    esac
done

# Publishes a project natively (ahead of time) into BenchmarkDotNet.Artifacts/native/NAME and exports VARIABLE as
# the executable's path; when the publish fails, VARIABLE_WHY says so instead. A VARIABLE already set is kept.
publish_native() {
    local variable=$1 name=$2 project=$3 executable=$4
    if [ -n "${!variable:-}" ]; then
        echo "bench.sh: $variable=${!variable} (given; not published)"
        return 0
    fi
    local out="$PWD/BenchmarkDotNet.Artifacts/native/$name" log="$PWD/BenchmarkDotNet.Artifacts/native/$name-publish.log"
    # A failed publish must not leave an earlier build behind to be measured as this one.
    rm -rf "$out"
    mkdir -p "$(dirname "$out")"
    local started=$(date +%s)
    if dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -o "$out" -nologo >"$log" 2>&1 \
        && [ -x "$out/$executable" ]; then
        echo "bench.sh: published $project natively in $(( $(date +%s) - started )) s: $out/$executable"
        export "$variable=$out/$executable"
    else
        # MSBuild prints each error twice (as it happens and in the summary at the end).
        local pattern=': (error|Trim analysis error|AOT analysis error) ' errors first code where
        errors=$(grep -E "$pattern" "$log" | sort -u | wc -l || true)
        first=$(grep -m1 -E "$pattern" "$log" || true)
        code=$(grep -oE '(error|analysis error) [A-Z]+[0-9]+' <<<"$first" | head -n1 | awk '{ print $NF }' || true)
        where=$(sed -E 's/^[[:space:]]*([^(:]+)(\([0-9,]+\))?:.*/\1\2/' <<<"$first")
        where=${where#"$PWD"/}
        where=${where%"${where##*[![:space:]]}"}
        local why="its native publish (dotnet publish $project -c Release -r $rid -p:PublishAot=true) failed"
        if [ "$errors" -gt 0 ]; then
            why+=" with $errors error$([ "$errors" -eq 1 ] || echo s)"
            [ -n "$where" ] && why+=", the first${code:+ ($code)} in $where"
        fi
        why+=" after $(( $(date +%s) - started )) s; see ${log#"$PWD"/}"
        echo "bench.sh: $why" >&2
        export "${variable}_WHY=$why"
    fi
}

if [ "$wants_window" -eq 1 ]; then
    rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" && !found { print $2; found = 1 }' || true)
    rid=${rid:-linux-x64}
    publish_native CORVANE_BENCH_NATIVE_CLIENT client src/Corvane.App Corvane.App
    publish_native CORVANE_BENCH_NATIVE_BARE bare bench/Corvane.BareWindow Corvane.BareWindow
fi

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
