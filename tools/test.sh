#!/usr/bin/env bash
# Runs every test project and prints "N passed, N failed" summed from the result files.
# Window tests need a display: without one, the run goes under a virtual X server when available.
set -uo pipefail
cd "$(dirname "$0")/.."
results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"
run=(dotnet test Tarnwick.sln --logger trx --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
else
  "${run[@]}"
fi
status=$?
passed=0
failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(grep -o ' passed="[0-9]*"' <<<"$counters" | grep -o '[0-9]\+' || echo 0)
  x=$(grep -o ' failed="[0-9]*"' <<<"$counters" | grep -o '[0-9]\+' || echo 0)
  t=$(grep -o ' total="[0-9]*"' <<<"$counters" | grep -o '[0-9]\+' || echo 0)
  if [ "${t:-0}" -eq 0 ]; then
    echo "warning: $(basename "$f") ran no test: $(grep -o '<Text>[^<]*' "$f" | head -n 1 | cut -c7-)" >&2
  fi
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${x:-0}))
done
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
