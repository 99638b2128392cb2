#!/usr/bin/env bash
# Runs every test: installs what the tests need, builds, runs them under a virtual screen when there is no display,
# and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-packages.sh scripts/client-packages.txt scripts/test-packages.txt
bash scripts/sample-fonts.sh
log=$(mktemp)
trap 'rm -f "$log"' EXIT
run=(dotnet test Tessera.slnx --nologo "$@")
status=0
if [[ -z "${DISPLAY:-}" ]]; then
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi
# Each test assembly ends with "Passed!  - Failed: F, Passed: P, ..." (or "Failed!  - ...").
passed=0 failed=0
while read -r f p; do
  passed=$((passed + p)); failed=$((failed + f))
done < <(sed -n 's/.*- Failed: *\([0-9]*\), Passed: *\([0-9]*\),.*/\1 \2/p' "$log")
if [[ $status -ne 0 && $failed -eq 0 ]]; then
  failed=1 # the build or a test host failed before any result was written
fi
echo "$passed passed, $failed failed"
exit $status
