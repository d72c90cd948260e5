#!/usr/bin/env bash
# Installs what the window needs, builds the game (content included) and plays it. Extra options go to the player;
# --publish-only stops after the build.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
# Published self-contained and ahead-of-time compiled, the app and the framework as one composite image
# (src/Player/Player.csproj): of the forms measured, the least JIT work before the first frame and "GameMain.Start".
dotnet publish src/Player -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -o build/player -nologo -v quiet -clp:ErrorsOnly
# --publish-only stops here: the benchmarks run the published player themselves.
[ "${1:-}" = "--publish-only" ] && exit 0
exec build/player/Player "$@"
