#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh || exit 1
dotnet build Vireo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly || { echo "0 passed, 1 failed"; echo "build failed" >&2; exit 1; }
# One X display for the whole run. A test process that had to start its own would set DISPLAY in the
# native environment while other test threads read it, and glibc's setenv is not safe against that.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  displayfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null; rm -f "$displayfile"' EXIT
  for _ in $(seq 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
  [ -s "$displayfile" ] && export DISPLAY=":$(head -n 1 "$displayfile")"
fi
log=$(mktemp)
dotnet test Vireo.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# A window-test host used to crash under heavy load when the window connected while the X server reset
# (mended in the raylib window). Should a host still crash without a failing test, the crash is printed
# above and the whole run is made once more; failures are never rerun.
if grep -q "Test host process crashed" "$log" && ! grep -q "\[FAIL\]" "$log"; then
  echo "A test host crashed; running every test once more."
  dotnet test Vireo.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
fi
read -r passed failed skipped < <(awk '
  /(Passed|Failed)! +- +Failed:/ {
    gsub(",", "");
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i + 1);
      if ($i == "Passed:") p += $(i + 1);
      if ($i == "Skipped:") s += $(i + 1);
    }
  }
  END { print p + 0, f + 0, s + 0 }' "$log")
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
