#!/usr/bin/env bash
# Plays the game in a desktop window; options go to the app (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh

need_package libgl1-mesa-dri libx11-6
install_needed_packages

exec dotnet run -c Release --project app -- "$@"
