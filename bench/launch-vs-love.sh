#!/usr/bin/env bash
# Cold start of the player (--headless, no network) until "GameMain.Start", with the first-run copy
# already done and with a first-run copy of 50 MB of bundles, against LÖVE starting a script that quits
# on its first frame, in the same run. Prints the median of RUNS starts of each and the ratios.
# Needs: the .NET SDK, Xvfb, love (apt-get install -y xvfb love).
set -euo pipefail
RUNS=${RUNS:-10}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# The player as ./play.sh installs it: published, compiled ahead of time.
dotnet publish "$here/src/Player" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$here/build/player" -nodeReuse:false -v q >/dev/null
player_dir="$here/build/player"

# The player copy whose shipped set holds 50 bundles of 1 MB more, listed so the first run copies them.
cp -r "$player_dir" "$work/player50"
shipped="$work/player50/StreamingAssets/AssetBundles"
for i in $(seq 0 49); do
  head -c 1048576 /dev/urandom > "$shipped/copy$i.assetbundle"
  echo "copy$i.assetbundle|$(md5sum "$shipped/copy$i.assetbundle" | cut -d' ' -f1)|1024" >> "$shipped/versions.bytes"
done

offline() { mkdir -p "$1"; echo '{ "internetReachability": "NotReachable" }' > "$1/settings.json"; }

# Milliseconds from the start of "$@" until its output shows the marker $1 (the process then runs on to its end).
time_to() {
  local marker=$1; shift
  local start end pid
  start=$(date +%s%N)
  exec 4< <("$@" 2>/dev/null)
  pid=$!
  grep -m1 -q -- "$marker" <&4 || true
  end=$(date +%s%N)
  exec 4<&-
  wait "$pid" 2>/dev/null || true
  echo $(( (end - start) / 1000000 ))
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

mkdir -p "$work/love"
cat > "$work/love/main.lua" <<'LUA'
io.stdout:setvbuf('no')
function love.update(dt)
  print('first frame')
  love.event.quit()
end
LUA
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp 2>/dev/null)
xvfb_pid=$!
read -r display <&3
export DISPLAY=":$display"

offline "$work/done"
time_to "GameMain.Start" dotnet "$player_dir/Player.dll" --headless --frames 2000 --persistent "$work/done" >/dev/null

love_ms=(); done_ms=(); copy_ms=()
for r in $(seq 1 "$RUNS"); do
  love_ms+=("$(time_to "first frame" love "$work/love")")
  done_ms+=("$(time_to "GameMain.Start" dotnet "$player_dir/Player.dll" --headless --frames 2000 --persistent "$work/done")")
  offline "$work/fresh$r"
  copy_ms+=("$(time_to "GameMain.Start" dotnet "$work/player50/Player.dll" --headless --frames 2000 --persistent "$work/fresh$r")")
done
love_med=$(printf '%s\n' "${love_ms[@]}" | median)
done_med=$(printf '%s\n' "${done_ms[@]}" | median)
copy_med=$(printf '%s\n' "${copy_ms[@]}" | median)
echo "LÖVE to its first frame:                    ${love_med} ms"
echo "player to GameMain.Start, copy done:        ${done_med} ms  (ratio $(awk "BEGIN { printf \"%.2f\", $done_med / $love_med }"))"
echo "player to GameMain.Start, 50 MB first copy: ${copy_med} ms  (ratio $(awk "BEGIN { printf \"%.2f\", $copy_med / $love_med }"))"
