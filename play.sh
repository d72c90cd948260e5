#!/usr/bin/env bash
# Installs what the window and the native build need, builds the game (content included) and plays it. Extra options
# go to the player; --publish-only stops after the build.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh --native-build
# Published as native code (src/Player/Player.csproj): of the forms measured, the earliest first frame and
# "GameMain.Start" and the least memory, with the script binding within its call costs.
dotnet publish src/Player -c Release -r linux-x64 -p:NativeAot=true -o build/player -nologo -v quiet -clp:ErrorsOnly
# --publish-only stops here: the benchmarks run the published player themselves.
[ "${1:-}" = "--publish-only" ] && exit 0
exec build/player/Player "$@"
