#!/usr/bin/env bash
# Runs the game client: ./run.sh runs the sample game; ./run.sh GAME_DIR builds and runs that game folder (made with
# `tessera new GAME_DIR`, or content/sample). Further arguments go to the client (try ./run.sh --help).
set -euo pipefail
# A first argument that is not an option is a game folder, taken from the caller's folder.
if [[ $# -gt 0 && "$1" != -* ]]; then
    if [[ ! -d "$1" ]]; then
        echo "run.sh: '$1' is not a folder; give a game folder (tessera new DIR makes one) or client options." >&2
        exit 2
    fi
    game="$(cd "$1" && pwd)"
    shift
    set -- --game "$game" "$@"
fi
cd "$(dirname "$0")"
# Progress goes to stderr, so the client's own output can still be piped on its own.
echo "run.sh: checking the system packages the client needs..." >&2
bash scripts/ensure-packages.sh scripts/client-packages.txt
bash scripts/sample-fonts.sh
echo "run.sh: building the client and the sample content, then starting it (the first run takes a minute)..." >&2
exec dotnet run --project src/Tessera.Client -c Release -- "$@"
