#!/usr/bin/env bash
# Cold start of the player as a person runs it: windowed at 1280x720 under Xvfb, frames in real time at 60 a second,
# no network, the first-run copy already done. Times the first drawn frame ("First frame shown") and "GameMain.Start",
# and takes the peak memory (VmHWM) once the first game screen is up; against LÖVE in the same Xvfb: its first drawn
# frame, and its peak memory drawing the same screen with the same font (bench/idle-vs-love.sh's screen).
# A second row keeps the old form: the player headless, frames stepped back to back.
# The CPU time each process has used by its markers (all threads) goes beside, as the machine's load sways it less.
# Prints medians of RUNS starts, their ranges and the ratios. PLAYERS="name=command ..." compares publish forms (default: as ./play.sh).
# The methods the JIT compiled before the first frame and before "GameMain.Start" come from one more start per round,
# untimed, with bench/JitCount loaded as a start-up hook; a native player has no JIT and runs no hook ("-").
# Needs: the .NET SDK, Xvfb, love (apt-get install -y xvfb love).
set -euo pipefail
RUNS=${RUNS:-7}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

if [ -z "${PLAYERS:-}" ]; then
  bash "$here/play.sh" --publish-only
  PLAYERS="published=$here/build/player/Player"
fi

# The Part's own waits on the road to "GameMain.Start": the one-second analytics wait and the launch's paced frames.
part_waits_ms=${PART_WAITS_MS:-1200}

offline() { mkdir -p "$1"; echo '{ "internetReachability": "NotReachable" }' > "$1/settings.json"; }
source "$here/bench/measure.sh"
dotnet build "$here/bench/JitCount" -c Release -nologo -v quiet -clp:ErrorsOnly -o "$work/jitcount" >/dev/null

mkdir -p "$work/love-first" "$work/love-screen"
echo 'function love.conf(t) t.window.width, t.window.height = 1280, 720 end' > "$work/love-first/conf.lua"
cat > "$work/love-first/main.lua" <<'LUA'
io.stdout:setvbuf('no')
local shown = false
function love.draw()
  if not shown then print('first frame') shown = true end
end
LUA
# The player's first screen drawn by LÖVE with the same font, from the idle benchmark; it says when its first frame is up.
sed -n "/^cat > \"\$work\/love\/conf.lua\"/,/^LUA$/p; /^cat > \"\$work\/love\/main.lua\"/,/^LUA$/p" "$here/bench/idle-vs-love.sh" \
  | sed "s#\$work/love#$work/love-screen#" > "$work/love-screen.sh"
bash "$work/love-screen.sh"
echo "io.stdout:setvbuf('no') local draw = love.draw love.draw = function() draw() if not shown then shown = true print('first frame') end end" >> "$work/love-screen/main.lua"
font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
[ -f "$font" ] && cp "$font" "$work/love-screen/font.ttc"

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r display <&3
export DISPLAY=":$display"

declare -A first start peak headless jit_first jit_start cpu_first cpu_start
# The " [jit N]" the hook puts at the end of a marker's line, or "-".
jit_of() { [[ "$1" =~ \[jit\ ([0-9]+)\]$ ]] && echo "${BASH_REMATCH[1]}" || echo "-"; }
# One whole run of each player first, ended by its frame count: the first-run copy is done, and what a run leaves
# for the next start (such as the runtime's start-up profile) is there, as after a user's earlier start.
for entry in $PLAYERS; do
  name=${entry%%=*}; cmd=${entry#*=}
  offline "$work/$name"
  timeout 120 $cmd --persistent "$work/$name" --width 1280 --height 720 --frames 300 >/dev/null 2>&1 || true
done

love_first=(); love_peak=(); love_cpu=()
for r in $(seq 1 "$RUNS"); do
  measure 0 "first frame" love "$work/love-first"; read -r t _ <<< "$result"
  love_first+=("$t"); love_cpu+=("${cpus[0]}")
  measure 2 "first frame" love "$work/love-screen"; read -r _ p <<< "$result"
  love_peak+=("$p")
  for entry in $PLAYERS; do
    name=${entry%%=*}; cmd=${entry#*=}
    offline "$work/$name"
    measure 2 "First frame shown|GameMain.Start|GameMain: " $cmd --persistent "$work/$name" --width 1280 --height 720 --frames 900
    read -r f s _ p <<< "$result"
    first[$name]+="$f "; start[$name]+="$s "; peak[$name]+="$p "
    cpu_first[$name]+="${cpus[0]} "; cpu_start[$name]+="${cpus[1]} "
    measure 0 "GameMain.Start" $cmd --headless --frames 2000 --persistent "$work/$name"; read -r h _ <<< "$result"
    headless[$name]+="$h "
    offline "$work/$name"
    DOTNET_STARTUP_HOOKS="$work/jitcount/JitCount.dll" \
      measure 0 "First frame shown|GameMain.Start" $cmd --persistent "$work/$name" --width 1280 --height 720 --frames 900
    jit_first[$name]+="$(jit_of "${lines[0]:-}") "; jit_start[$name]+="$(jit_of "${lines[1]:-}") "
  done
done

med() { printf '%s\n' $1 | median; }
# The lowest and highest of the runs, as "low-high".
range() { printf '%s\n' $1 | sort -n | awk 'NR == 1 { low = $1 } { high = $1 } END { print low "-" high }'; }
# Median and range of counts, or "-" when the player had no JIT to count.
jit_cells() { [[ "$1" == *-* ]] && echo "- - -" || echo "$(med "$1") $(range "$1") -"; }
mb() { printf '%s\n' $1 | awk '{ printf "%d ", $1 / 1024 }'; }
lf=$(med "${love_first[*]}"); lp=$(med "${love_peak[*]}"); lc=$(med "${love_cpu[*]}")
target=$((lf + part_waits_ms))
echo "cold start, windowed 1280x720 under one Xvfb, real time, no network; medians of $RUNS runs"
printf '%-44s %10s %12s %8s\n' "" "median" "range" "ratio"
printf '%-44s %10s %12s %8s\n' "LÖVE first drawn frame (ms)" "$lf" "$(range "${love_first[*]}")" "1.00"
printf '%-44s %10s %12s %8s\n' "LÖVE + the Part's waits (ms)" "$target" "" "1.00"
printf '%-44s %10s %12s %8s\n' "LÖVE CPU to its first frame (ms)" "$lc" "$(range "${love_cpu[*]}")" "1.00"
printf '%-44s %10s %12s %8s\n' "LÖVE peak memory, same screen (MB)" "$((lp / 1024))" "$(range "$(mb "${love_peak[*]}")")" "1.00"
for entry in $PLAYERS; do
  name=${entry%%=*}
  f=$(med "${first[$name]}"); s=$(med "${start[$name]}"); p=$(med "${peak[$name]}"); h=$(med "${headless[$name]}")
  printf '%-44s %10s %12s %8s\n' "$name: first drawn frame (ms)" "$f" "$(range "${first[$name]}")" "$(ratio "$f" "$lf")"
  printf '%-44s %10s %12s %8s\n' "$name: GameMain.Start (ms, vs LÖVE + waits)" "$s" "$(range "${start[$name]}")" "$(ratio "$s" "$target")"
  c=$(med "${cpu_first[$name]}")
  printf '%-44s %10s %12s %8s\n' "$name: CPU to the first frame (ms)" "$c" "$(range "${cpu_first[$name]}")" "$(ratio "$c" "$lc")"
  printf '%-44s %10s %12s %8s\n' "$name: CPU to GameMain.Start (ms)" "$(med "${cpu_start[$name]}")" "$(range "${cpu_start[$name]}")" ""
  printf '%-44s %10s %12s %8s\n' "$name: peak memory, first screen (MB)" "$((p / 1024))" "$(range "$(mb "${peak[$name]}")")" "$(ratio "$p" "$lp")"
  printf '%-44s %10s %12s %8s\n' "$name: back to back, headless (ms)" "$h" "$(range "${headless[$name]}")" "$(ratio "$h" "$lf")"
  printf '%-44s %10s %12s %8s\n' "$name: JIT-compiled before the first frame" $(jit_cells "${jit_first[$name]}")
  printf '%-44s %10s %12s %8s\n' "$name: JIT-compiled before GameMain.Start" $(jit_cells "${jit_start[$name]}")
done
