#!/usr/bin/env bash
# Regenerates the README's screenshots under docs/screens/ from the demo's preview scenes:
#   bash tools/screens.sh
# Each picture is `Corvane.App screenshot PATH --scene NAME --demo` (the window at its default size, signed in to
# the development tenant). Without a display it runs under a virtual X server (xvfb-run).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

dotnet build src/Corvane.App -nologo -clp:"ErrorsOnly" >/dev/null
app=(dotnet src/Corvane.App/bin/Debug/net10.0/Corvane.App.dll)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    export LIBGL_ALWAYS_SOFTWARE=1
    app=(xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "${app[@]}")
fi

mkdir -p docs/screens
# name   scene                  seconds before the picture (the connected scene waits for the core)
shots=(
    "main-connected MainScreen.Connected 20"
    "line-list      MainScreen.Lines      10"
    "plan-center    PlanCenter            6"
)
for shot in "${shots[@]}"; do
    read -r name scene seconds <<<"$shot"
    # A data directory of its own each time: no stored account, no leftovers of another run.
    data=$(mktemp -d)
    CORVANE_DATA_DIR="$data" CORVANE_KEY_DIR="$data/keys" XDG_RUNTIME_DIR="$data" \
        "${app[@]}" screenshot "docs/screens/$name.png" --scene "$scene" --demo --after-seconds "$seconds" 2>/dev/null
    rm -rf "$data"
done
