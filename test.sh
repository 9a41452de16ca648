#!/usr/bin/env bash
# Builds the solution and runs every test project. Ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

filter=()
if ! command -v Xvfb >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing xvfb for the window tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null 2>&1 \
      || echo "Could not install xvfb."
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "SKIPPING the window tests: Xvfb is missing (install the Debian package xvfb) and there is no DISPLAY."
    filter=(--filter "Category!=Window")
  fi
fi

if ! dotnet build HexCrowns.sln --nologo -v q -clp:NoSummary; then
  echo "The build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

export HEXCROWNS_SCREENSHOTS="$PWD/TestResults/screenshots"
log=$(mktemp)
dotnet test HexCrowns.sln --no-build --nologo "${filter[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

# One summary line per test project: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
read -r passed failed skipped < <(awk '
  /(Passed|Failed)! +- +Failed: / {
    for (i = 1; i <= NF; i++) {
      v = $(i + 1); gsub(",", "", v)
      if ($i == "Failed:") f += v
      if ($i == "Passed:") p += v
      if ($i == "Skipped:") s += v
    }
  }
  END { printf "%d %d %d\n", p, f, s }' "$log")
rm -f "$log"

if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "The test run stopped with exit code $rc before reporting every result."
  failed=1
fi
if [ "$skipped" -gt 0 ]; then
  echo "$skipped skipped"
fi
echo "$passed passed, $failed failed"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ]
