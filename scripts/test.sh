#!/usr/bin/env bash
# The project's test command: system packages, catalogue check, every test of the solution, then the release made and
# tried as a player installs it (scripts/release-check.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash tools/check-catalogues.sh
log=$(mktemp)
set +e
dotnet test Quenbor.slnx -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
bash scripts/release-check.sh 2>&1 | tee -a "$log"
release_status=${PIPESTATUS[0]}
set -e
# One closing line in the plain form: N passed, N failed (the release checks counted in).
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1) } }
     /^release: [0-9]+ passed, [0-9]+ failed$/ { p += $2; f += $4 }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
[ "$status" -eq 0 ] && exit "$release_status"
exit "$status"
