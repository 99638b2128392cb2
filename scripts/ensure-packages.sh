#!/usr/bin/env bash
# Installs the Debian packages listed in the given files (one name a line, # comments) when any is missing.
set -euo pipefail
wanted=()
for list in "$@"; do
  while read -r name _; do
    [[ -z "$name" || "$name" == \#* ]] && continue
    dpkg-query -W -f='${Status}' "$name" 2>/dev/null | grep -q "install ok installed" || wanted+=("$name")
  done < "$list"
done
if ((${#wanted[@]})); then
  echo "Installing missing system packages: ${wanted[*]}"
  sudo_cmd=()
  [[ $(id -u) -ne 0 ]] && sudo_cmd=(sudo)
  # Several checkouts may run this at once; apt takes one at a time.
  "${sudo_cmd[@]}" flock /tmp/tessera-apt.lock bash -c \
    'apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@"' apt "${wanted[@]}"
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH); install it, then run this again." >&2
  exit 1
fi
