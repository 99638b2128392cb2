#!/usr/bin/env bash
# Runs the game client on the sample content; extra arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
# Progress goes to stderr, so the client's own output can still be piped on its own.
echo "run.sh: checking the system packages the client needs..." >&2
bash scripts/ensure-packages.sh scripts/client-packages.txt
bash scripts/sample-fonts.sh
echo "run.sh: building the client and the sample content, then starting it (the first run takes a minute)..." >&2
exec dotnet run --project src/Tessera.Client -c Release -- "$@"
