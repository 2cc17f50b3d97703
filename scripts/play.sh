#!/usr/bin/env bash
# Sets up the machine once, then plays the game in a window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/BusPark.App -c Release -- "$@"
