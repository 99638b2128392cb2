#!/usr/bin/env bash
# Runs the game client on the sample content; extra arguments go to the client (try --help).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-packages.sh scripts/client-packages.txt
bash scripts/sample-fonts.sh
exec dotnet run --project src/Tessera.Client -c Release -- "$@"
