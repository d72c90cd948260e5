#!/usr/bin/env bash
# Installs what the window needs, builds the game (content included) and plays it. Extra options go to the player.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
dotnet build src/Player -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet src/Player/bin/Release/net10.0/Player.dll "$@"
