#!/usr/bin/env bash
# Builds the solution and runs every test, the window tests under Xvfb included.
# Prints "N passed, N failed" last and exits non-zero when anything failed.
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh

# Window tests: a virtual X server, input driving, screen capture, software GL, the UI font family.
need_package xvfb xauth xdotool imagemagick libgl1-mesa-dri libx11-6 fonts-comfortaa
# The server's storage tests: a throw-away PostgreSQL on loopback.
need_package postgresql
install_needed_packages || { echo "0 passed, 1 failed"; exit 1; }

output_file="$(mktemp)"
stop_services() { :; }
trap 'rm -f "$output_file"; stop_services' EXIT

# Services the tests need are started here, once their packages are in, and stopped on the way out.
if [ -z "${HALVORA_TEST_PG:-}" ]; then
    # A port of this run's own, so runs side by side never share (or stop) one another's server.
    export HALVORA_PG_PORT="${HALVORA_PG_PORT:-$((56000 + RANDOM % 8000))}"
    if HALVORA_TEST_PG="$(bash scripts/postgres-test.sh)"; then
        export HALVORA_TEST_PG
        stop_services() { bash scripts/postgres-test.sh stop >/dev/null 2>&1 || true; }
    else
        echo "PostgreSQL did not start; its tests will fail." >&2
    fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! dotnet build Halvora.sln -c Release --nologo -v quiet; then
    echo "Build failed."
    echo "0 passed, 1 failed"
    exit 1
fi

dotnet test Halvora.sln -c Release --no-build --nologo 2>&1 | tee "$output_file"
test_status=${PIPESTATUS[0]}

# One summary line per test project: "Passed!  - Failed:     0, Passed:    12, Skipped:     0, ..."
passed=0
failed=0
skipped=0
while read -r f p k; do
    passed=$((passed + p))
    failed=$((failed + f))
    skipped=$((skipped + k))
done < <(sed -nE 's/.*(Passed|Failed)! +- +Failed: +([0-9]+), +Passed: +([0-9]+), +Skipped: +([0-9]+),.*/\2 \3 \4/p' "$output_file")

if [ "$test_status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    # A test host that crashed prints no summary of its own.
    failed=1
fi
if [ "$skipped" -gt 0 ]; then
    echo "$passed passed, $failed failed, $skipped skipped"
else
    echo "$passed passed, $failed failed"
fi
[ "$test_status" -eq 0 ] && [ "$failed" -eq 0 ]
