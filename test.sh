#!/usr/bin/env bash
# Installs what is missing and runs every test; window tests get a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh --test
dotnet build LensDeck.slnx -c Release --nologo -v q
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test LensDeck.slnx -c Release --no-build --nologo "$@"
