#!/usr/bin/env bash
# Builds the solution with warnings as errors and runs the whole test suite.
#   bash tools/test.sh                      everything
#   bash tools/test.sh --filter Core        extra arguments go to `dotnet test`
# On a machine without a display the suite runs under a virtual X server (xvfb-run), because the window tests
# open a real window. Missing system packages are installed through apt when running as root (or with sudo).
set -euo pipefail
cd "$(dirname "$0")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# What the tests need beyond the .NET SDK: a virtual X server, software OpenGL, the libraries the window back
# end loads, a CJK font (found through fontconfig), xdotool, which moves and clicks the pointer in the pointer
# tests, and the C compiler and linker that the native build links with (the native build's tests publish it).
PACKAGES=(xvfb xauth libgl1-mesa-dri libgl1 libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6
          fontconfig fonts-noto-cjk xdotool gcc libc6-dev)

install_missing_packages() {
    command -v dpkg-query >/dev/null 2>&1 || { echo "test.sh: no dpkg here; make sure these are installed: ${PACKAGES[*]}" >&2; return 0; }
    local missing=()
    for p in "${PACKAGES[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    local as_root=()
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
            as_root=(sudo -n)
        else
            echo "test.sh: missing packages (${missing[*]}); run as root or install them: apt-get install -y ${missing[*]}" >&2
            return 0
        fi
    fi
    echo "test.sh: installing ${missing[*]}"
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

if ! command -v dotnet >/dev/null 2>&1; then
    echo "test.sh: the .NET 10 SDK is needed (dotnet not found on PATH)" >&2
    exit 1
fi

install_missing_packages

echo "test.sh: building (warnings are errors)"
CI=true dotnet build Corvane.slnx -nologo -clp:"ErrorsOnly;Summary"

run=(dotnet test Corvane.slnx --no-build -nologo "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    if command -v xvfb-run >/dev/null 2>&1; then
        # 24-bit depth: Mesa's software renderer wants a true-colour visual.
        export LIBGL_ALWAYS_SOFTWARE=1
        run=(xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "${run[@]}")
    else
        echo "test.sh: no display and no xvfb-run; window tests will not find a display" >&2
    fi
fi

echo "test.sh: ${run[*]}"
# Keep the runner's output and close with one plain summary line ("N passed, N failed, N skipped").
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
"${run[@]}" 2>&1 | tee "$log" || status=$?
summary=$(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -n 1 || true)
if [ -n "$summary" ]; then
    read -r failed passed skipped <<<"$(echo "$summary" | grep -Eo '[0-9]+' | tr '\n' ' ')"
    echo "tests: $passed passed, $failed failed, $skipped skipped"
fi
exit "$status"
