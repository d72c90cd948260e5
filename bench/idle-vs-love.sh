#!/usr/bin/env bash
# Idle cost of the first game screen: the player windowed at 1280x720 under Xvfb, once the first screen is up,
# against LÖVE drawing a comparable screen (the same 10 images and 7 texts, the same CJK font, paced to 60 frames
# a second as the player is: LÖVE's own loop ignores vsync under Xvfb). Both run side by side for SECONDS; their
# CPU time comes from /proc. Prints CPU seconds per second (1.00 = one core busy) and the ratio to LÖVE.
# A second round unmaps the player's window (hidden, so unfocused too).
# Needs: the .NET SDK, Xvfb, love, xdotool (the last three installed here when missing).
set -euo pipefail
SECONDS_MEASURED=${SECONDS_MEASURED:-20}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v love >/dev/null || need+=(love)
command -v xdotool >/dev/null || need+=(xdotool)
if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

# The player as ./play.sh installs it.
bash "$here/play.sh" --publish-only >/dev/null
player="$here/build/player/Player.dll"

font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
mkdir -p "$work/love"
[ -f "$font" ] && cp "$font" "$work/love/font.ttc"
cat > "$work/love/conf.lua" <<'LUA'
function love.conf(t)
  t.window.width, t.window.height, t.window.title = 1280, 720, "idle"
  t.modules.audio, t.modules.sound, t.modules.joystick, t.modules.physics = false, false, false, false
end
LUA
cat > "$work/love/main.lua" <<'LUA'
-- The player's first screen in shapes: a background picture, a title bar, three buttons with a picture,
-- the more-games frame and icon, and seven texts (title, coins, three labels, status, the launch caption).
local images, texts, fonts = {}, {}, {}
local function picture(w, h, r, g, b)
  local data = love.image.newImageData(w, h)
  data:mapPixel(function(x, y) local f = y / h return r * (1 - f * 0.1), g, b * (1 - f * 0.05), 1 end)
  return love.graphics.newImage(data)
end
local function font(size)
  if not fonts[size] then
    fonts[size] = love.filesystem.getInfo("font.ttc") and love.graphics.newFont("font.ttc", size) or love.graphics.newFont(size)
  end
  return fonts[size]
end
function love.load()
  local bg, button = picture(1280, 720, 0.99, 0.92, 0.9), picture(64, 64, 0.9, 0.47, 0.67)
  local plain = picture(4, 4, 1, 1, 1)
  images = {
    { bg, 0, 0, 1280, 720 }, { plain, 0, 0, 1280, 96 }, { plain, 0, 0, 1280, 110 },
    { button, 460, 238, 360, 84 }, { button, 460, 348, 360, 84 }, { button, 460, 458, 360, 84 },
    { plain, 1040, 300, 180, 180 }, { button, 1066, 326, 128, 128 }, { plain, 1050, 418, 14, 14 }, { plain, 1186, 484, 6, 6 },
  }
  texts = {
    { "Vireo 美发沙龙", 52, 525, 28 }, { "金币 0", 34, 1186, 38 }, { "公告", 34, 617, 262 },
    { "看视频 +10 金币", 34, 558, 372 }, { "重新加载脚本", 34, 571, 482 }, { "欢迎光临！", 28, 592, 610 }, { "Vireo 美发沙龙", 48, 525, 20 },
  }
end
function love.draw()
  for _, i in ipairs(images) do
    love.graphics.draw(i[1], i[2], i[3], 0, i[4] / i[1]:getWidth(), i[5] / i[1]:getHeight())
  end
  for _, t in ipairs(texts) do
    love.graphics.print(t[1], font(t[2]), t[3], t[4])
  end
end
-- The default loop with its frame paced to 60 by a sleep to the frame's deadline.
function love.run()
  love.load()
  love.timer.step()
  local period, deadline = 1 / 60, love.timer.getTime()
  return function()
    love.event.pump()
    for name, a in love.event.poll() do
      if name == "quit" then return 0 end
      love.handlers[name](a)
    end
    love.timer.step()
    love.graphics.origin()
    love.graphics.clear(0, 0, 0)
    love.draw()
    love.graphics.present()
    deadline = deadline + period
    local now = love.timer.getTime()
    if deadline > now then love.timer.sleep(deadline - now) else deadline = now end
  end
end
LUA

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r display <&3
export DISPLAY=":$display"

# CPU seconds (user + system) used so far: by every thread of the process, then by its main thread alone.
cpu() {
  local hz; hz=$(getconf CLK_TCK)
  awk -v hz="$hz" '{ sub(/^.*\) /, ""); printf "%s ", ($12 + $13) / hz }' "/proc/$1/stat"
  awk -v hz="$hz" '{ sub(/^.*\) /, ""); print ($12 + $13) / hz }' "/proc/$1/task/$1/stat"
}

# Starts the player on its first screen; sets $player_pid once "GameMain: " has been logged.
start_player() {
  local persistent="$work/persistent$1"; shift
  mkdir -p "$persistent"
  echo '{ "internetReachability": "NotReachable" }' > "$persistent/settings.json"
  dotnet "$player" --persistent "$persistent" --width 1280 --height 720 "$@" > "$work/player.log" 2>&1 &
  player_pid=$!
  pids+=("$player_pid")
  for _ in $(seq 1 600); do
    grep -q "GameMain: " "$work/player.log" && return 0
    sleep 0.1
  done
  echo "the player never reached its first screen" >&2
  exit 1
}

# Prints, for each process id, its CPU seconds per second over SECONDS_MEASURED: all threads, then the main thread.
measure() {
  local before=() after=() p
  for p in "$@"; do before+=("$(cpu "$p")"); done
  sleep "$SECONDS_MEASURED"
  for p in "$@"; do after+=("$(cpu "$p")"); done
  for i in "${!before[@]}"; do
    awk -v a="${after[$i]}" -v b="${before[$i]}" -v s="$SECONDS_MEASURED" \
      'BEGIN { split(a, x, " "); split(b, y, " "); printf "%.3f %.3f ", (x[1] - y[1]) / s, (x[2] - y[2]) / s }'
  done
  echo
}

love "$work/love" >/dev/null 2>&1 &
love_pid=$!
pids+=("$love_pid")
start_player 1
sleep 3
read -r player_cpu player_main love_cpu love_main < <(measure "$player_pid" "$love_pid")
kill "$player_pid"; wait "$player_pid" 2>/dev/null || true

start_player 2
sleep 3
for wid in $(xdotool search --pid "$player_pid"); do xdotool windowunmap "$wid"; done
sleep 1
read -r hidden_cpu hidden_main love2_cpu love2_main < <(measure "$player_pid" "$love_pid")
kill "$player_pid" "$love_pid"; wait "$player_pid" "$love_pid" 2>/dev/null || true

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
echo "first screen idle, 1280x720 under Xvfb, ${SECONDS_MEASURED} s side by side (CPU seconds per second; ratios against LÖVE in the same round)"
printf '%-34s %8s %8s %12s %8s\n' "" "cores" "ratio" "main thread" "ratio"
printf '%-34s %8s %8s %12s %8s\n' "LÖVE, same screen, paced to 60" "$love_cpu" "1.00" "$love_main" "1.00"
printf '%-34s %8s %8s %12s %8s\n' "player, window shown" "$player_cpu" "$(ratio "$player_cpu" "$love_cpu")" "$player_main" "$(ratio "$player_main" "$love_main")"
printf '%-34s %8s %8s %12s %8s\n' "player, window hidden" "$hidden_cpu" "$(ratio "$hidden_cpu" "$love2_cpu")" "$hidden_main" "$(ratio "$hidden_main" "$love2_main")"
