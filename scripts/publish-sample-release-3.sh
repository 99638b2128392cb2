#!/usr/bin/env bash
# Publishes the sample's release 3 (release 2's files with content/sample/updates/3) into the release tree that a client
# started by ./run.sh serves, so that the running client takes it at its next login and restarts into it.
# Usage: scripts/publish-sample-release-3.sh [CONFIGURATION [TREE]]   (defaults: Release, the client's own cdn/ folder)
# The client's cdn/ folder then stays at release 3 until the client's output is cleaned and built again.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${1:-Release}
tree=${2:-src/Tessera.Client/bin/$config/net10.0/cdn}
tool=src/Tessera.Tools/bin/$config/net10.0/tessera.dll
release2=src/Tessera.Client/obj/releases/2
key=src/Tessera.Client/obj/update-keys/update_key.pem
for need in "$tool" "$release2" "$key" "$tree/serverList/version"; do
  if [[ ! -e "$need" ]]; then
    echo "publish-sample-release-3: $need is missing; build the client first (./run.sh or dotnet build -c $config src/Tessera.Client)" >&2
    exit 1
  fi
done
if [[ "$(cat "$tree/serverList/version")" -ge 3 ]]; then
  echo "publish-sample-release-3: $tree already serves release $(cat "$tree/serverList/version")" >&2
  exit 0
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r "$release2/." "$work/"
dotnet "$tool" script pack content/sample/updates/3 "$work" >/dev/null
dotnet "$tool" release publish "$work" "$tree" --res-version 3 --app-version 1.0.0 --key "$key" --auth-server-url 127.0.0.1:8471
echo "publish-sample-release-3: $tree serves release 3; log in on the running client to take it" >&2
