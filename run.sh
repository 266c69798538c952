#!/usr/bin/env bash
# Installs what is missing, builds LensDeck and starts it.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/LensDeck -c Release --nologo -v q
exec dotnet src/LensDeck/bin/Release/net10.0/LensDeck.dll "$@"
