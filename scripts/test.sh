#!/usr/bin/env bash
# The project's test command: system packages, catalogue check, then every test of the solution.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash tools/check-catalogues.sh
log=$(mktemp)
set +e
dotnet test Quenbor.slnx -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line in the plain form: N passed, N failed.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1) } }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
exit "$status"
