#!/usr/bin/env bash
# Checks every interface catalogue with gettext's own validator: syntax, header, and that each
# csharp-format entry keeps the placeholders of its msgid. Exits non-zero when any catalogue fails.
set -euo pipefail
cd "$(dirname "$0")/.."
shopt -s nullglob
catalogues=(assets/Lang/*.po)
if [ ${#catalogues[@]} -eq 0 ]; then
  echo "no catalogues under assets/Lang" >&2
  exit 1
fi
failed=0
for po in "${catalogues[@]}"; do
  if ! msgfmt --check -o /dev/null "$po"; then
    echo "catalogue check failed: $po" >&2
    failed=1
  fi
done
[ "$failed" -eq 0 ] && echo "${#catalogues[@]} catalogues checked"
exit "$failed"
