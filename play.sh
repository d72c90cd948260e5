#!/usr/bin/env bash
# Installs what the window needs, builds the game (content included) and plays it. Extra options go to the player;
# --publish-only stops after the build.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
# Published ahead-of-time compiled: the game starts in about half the time a plain build takes.
dotnet publish src/Player -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o build/player -nologo -v quiet -clp:ErrorsOnly
# The benchmarks publish through here and run the player themselves.
[ "${1:-}" = "--publish-only" ] && exit 0
exec dotnet build/player/Player.dll "$@"
