#!/usr/bin/env bash
# Shows the hot update end to end on this machine: publishes a newer content version (resources 1.0.1),
# serves it on https://127.0.0.1:PORT/ and starts the player pointed at it with a fresh persistent folder.
# Usage: scripts/try-hot-update.sh [WORK_FOLDER [PORT [player options...]]]
# (defaults /tmp/vireo-hot-update and 8443; VIREO_NO_BUILD=1 skips the build). Closing the player stops the server.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(realpath -m "${1:-/tmp/vireo-hot-update}")
port=${2:-8443}
shift $(( $# < 2 ? $# : 2 ))

# The build packs content/ as the player's own version: app 1, resources 1.0.0, channel Test.
[ -n "${VIREO_NO_BUILD:-}" ] || dotnet build Vireo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
builder=tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll
player=src/Player/bin/Release/net10.0/Player.dll
rm -rf "$work"
mkdir -p "$work/persistent"

# A newer version: a copy of the content whose first screen greets with its version.
cp -r content "$work/content"
sed -i 's/"欢迎光临！"/"欢迎光临！ 1.0.1"/' "$work/content/Lua/GameMain.lua.bytes"
dotnet "$builder" publish --content "$work/content" --out "$work/server" --channel test --app-version 1 --res-version 1.0.1

# Served with a remote configuration (an empty one will do), so the player's configuration fetch completes too.
echo '{}' > "$work/remote-config.json"
dotnet "$builder" serve --root "$work/server" --port "$port" --root-cert "$work/root.pem" --remote-config "$work/remote-config.json" > >(tee "$work/server.log") &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
until grep -q '^Serving' "$work/server.log" 2>/dev/null; do
  kill -0 "$server" 2>/dev/null || { echo "the content server did not start" >&2; exit 1; }
  sleep 0.2
done

# The player reads settings.json beside it, then the one in its persistent folder, whose keys win.
cat > "$work/persistent/settings.json" <<EOF
{
  "contentHosts": ["https://127.0.0.1:$port/"],
  "remoteConfigHost": "https://127.0.0.1:$port/",
  "trustedRoot": "$work/root.pem"
}
EOF
dotnet "$player" --persistent "$work/persistent" "$@"
