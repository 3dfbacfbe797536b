#!/usr/bin/env bash
# Builds the sample content and runs the client against it (pass extra host options, e.g. --headless --frames 60).
set -u
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
dotnet build src/Vandoria.Desktop -nologo -v quiet || exit 1
exec src/Vandoria.Desktop/bin/Debug/net10.0/Vandoria "$@"
