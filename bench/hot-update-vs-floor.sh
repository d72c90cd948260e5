#!/usr/bin/env bash
# The hot update as a person runs it: the published player (./play.sh's form), windowed at 1280x720 under Xvfb,
# frames in real time at 60 a second, a fresh persistent folder, against the content server of tools/ContentBuilder
# on 127.0.0.1 over HTTPS. The server holds the game's content as resources 1.0.1 with PACKS more bundles of PACK_KB
# each, so the update downloads them, the asset map and the manifest. Times "UpdateMainAsync" to "UpdateFinish use"
# against the floor of one new download per frame at 60 a second (the queue starts one a frame), and prints
# beside it curl fetching the same files, 10 in parallel, from the same server (the update back to back is
# HotUpdateBenchmarks' in-process row: a headless --frames run steps the launch's 20-second budget faster than
# the transfers run, and cancels the update). Medians of RUNS runs with their range. The queue starts one download a frame, so the
# time between the first and the last start, over the starts, is the mean length of a frame while downloading.
# PLAYERS="name=command ..." compares players run in turns (A B A B ...), curl and the floor in the same runs.
# TRACE=folder keeps each run's output there, each line behind the ms since the player's start. Last it prints where
# the time goes: probe, server list, the first start, the other starts, the last download, the commit.
# Needs: the .NET SDK, Xvfb, curl.
set -euo pipefail
RUNS=${RUNS:-5}
PACKS=${PACKS:-100}
PACK_KB=${PACK_KB:-200}
here=$(cd "$(dirname "$0")/.." && pwd)
source "$here/bench/measure.sh"
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

if [ -z "${PLAYERS:-}" ]; then
  if [ -z "${PLAYER:-}" ]; then
    bash "$here/play.sh" --publish-only
    PLAYER="$here/build/player/Player"
  fi
  PLAYERS="player=$PLAYER"
fi
first_player=${PLAYERS%% *}; first_player=${first_player#*=}
dotnet build "$here/tools/ContentBuilder" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
builder="$here/tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll"

# The server's version: the player's own content (app 1, channel Test) as resources 1.0.1, plus the packs.
cp -r "$here/content" "$work/content"
for b in $(seq 0 $((PACKS - 1))); do
  mkdir -p "$work/content/Pack$b"
  head -c $((PACK_KB * 1024)) /dev/urandom > "$work/content/Pack$b/data.bytes"
done
dotnet "$builder" publish --content "$work/content" --out "$work/server" --channel test --app-version 1 --res-version 1.0.1 >/dev/null
echo '{}' > "$work/remote-config.json"
dotnet "$builder" serve --root "$work/server" --port 0 --root-cert "$work/root.pem" --remote-config "$work/remote-config.json" > "$work/server.log" &
pids+=($!)
until grep -q '^Serving' "$work/server.log" 2>/dev/null; do
  kill -0 "${pids[-1]}" 2>/dev/null || { echo "the content server did not start" >&2; exit 1; }
  sleep 0.2
done
base=$(grep -o 'https://127.0.0.1:[0-9]*/' "$work/server.log" | head -1)

exec 3< <(Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r display <&3
export DISPLAY=":$display"

fresh() {
  rm -rf "$1"; mkdir -p "$1"
  cat > "$1/settings.json" <<EOF
{ "contentHosts": ["$base"], "remoteConfigHost": "$base", "trustedRoot": "$work/root.pem" }
EOF
}
# Runs the player with each line of its output kept in $TRACE_FILE behind the ms since its start, until the commit
# has ended. Sets $update to the ms from the update's start to its commit's end, $count to the files it downloaded
# and $frame to its mean frame while downloading.
run_update() {
  local try start pid line t
  for try in 1 2; do
    : > "$TRACE_FILE"
    start=${EPOCHREALTIME/./}
    exec 4< <(exec "$@" 2>&1)
    pid=$!
    while IFS= read -r line <&4; do
      t=${EPOCHREALTIME/./}
      echo "$(( (t - start) / 1000 )) $line" >> "$TRACE_FILE"
      [[ "$line" == *"UpdateFinish use"* ]] && break
    done
    kill -KILL "$pid" 2>/dev/null || true
    exec 4<&-
    wait "$pid" 2>/dev/null || true
    # A player that died before its update began (a start that failed) is started once more; an update that began must end.
    grep -q ' UpdateMainAsync --- mainapp' "$TRACE_FILE" && break
    echo "the player did not reach its update (try $try)" >&2
  done
  if ! grep -q ' UpdateFinish use' "$TRACE_FILE"; then
    echo "the update did not finish; its last lines:" >&2
    tail -5 "$TRACE_FILE" | sed 's/^/  /' >&2
    exit 1
  fi
  count=$(sed -n 's/.* \([0-9]*\) resources to update.*/\1/p' "$TRACE_FILE" | head -1)
  read -r update frame <<< "$(awk '
    / UpdateMainAsync --- mainapp/ && !a { a = $1 }
    / DownloadSingleFiles>> start load:/ { if (!s) s = $1; e = $1; n++ }
    / UpdateFinish use/ && !g { g = $1 }
    END { printf "%d %.1f\n", g - a, (e - s) / (n - 1) }' "$TRACE_FILE")"
}

root="android/test/nocn/1/"
# The files the update fetches: those of the server's list that differ from the player's own, and the manifest.
shipped="$(dirname "$first_player")/StreamingAssets/AssetBundles/versions.bytes"
due="$(awk -F'|' 'NR == FNR { have[$1 "|" $2] = 1; next } !(($1 "|" $2) in have) { print $1 }' "$shipped" "$work/server/$root/versions.bytes") AssetBundles"
curl_ten() {
  local args=() start
  rm -rf "$work/curl"; mkdir -p "$work/curl"
  for f in $1; do args+=(-o "$work/curl/$f" "$base$root$f?"); done
  start=$(now_ms)
  curl -s -S -f -Z --no-progress-meter --parallel-max 10 --cacert "$work/root.pem" "${args[@]}"
  echo $(( $(now_ms) - start ))
}

# Where a traced run's time went, in ms: probe (the update's start to the answer), server list (to the group's start),
# the first start (to the first "start load"), the other starts, the last download (the last start to the last
# success), the commit (to "UpdateFinish use").
phases() {
  awk '
    / UpdateMainAsync --- mainapp/ && !a { a = $1 }
    / Download From:/ && !b { b = $1 }
    / GetDownloadAssetBundlesSize/ && !c { c = $1 }
    / DownloadSingleFiles>> start load:/ { if (!d) d = $1; e = $1 }
    / DownloadSingleFiles>> success:/ { f = $1 }
    / UpdateFinish use/ && !g { g = $1 }
    END { print b - a, c - b, d - c, e - d, f - e, g - f }' "$1"
}

declare -A real frames phase
curls=(); n=0
# The server compiles its own request path on its first answers: one fetch of every file first, so no player meets a cold server.
curl_ten "$due" >/dev/null
[ -n "${TRACE:-}" ] && mkdir -p "$TRACE"
for r in $(seq 1 "$RUNS"); do
  for entry in $PLAYERS; do
    name=${entry%%=*}; cmd=${entry#*=}
    fresh "$work/p"
    # What the run before wrote reaches the disk first, so this run's own flushes do not pay for it.
    sync
    TRACE_FILE="${TRACE:-$work}/$name-$r.log"
    run_update $cmd --persistent "$work/p" --width 1280 --height 720 --frames 100000
    real[$name]+="$update "; frames[$name]+="$frame "; n=$count
    phase[$name]+="$(phases "$TRACE_FILE" | tr ' ' ','):"
  done
  curls+=("$(curl_ten "$due")")
done

floor=$(awk -v n="$n" 'BEGIN { printf "%d", n * 1000 / 60 }')
echo "hot update of $n files ($PACKS packs of $PACK_KB KB, the asset map, the manifest) from $base; medians (range) of $RUNS runs"
printf '%-52s %22s %8s\n' "" "ms" "ratio"
printf '%-52s %22s %8s\n' "floor: one new download per frame at 60 Hz" "$floor" "1.00"
for entry in $PLAYERS; do
  name=${entry%%=*}
  r_ms=$(printf '%s\n' ${real[$name]} | median)
  printf '%-52s %22s %8s\n' "$name, windowed, real time at 60 fps" "$(spread "${real[$name]}")" "$(ratio "$r_ms" "$floor")"
  printf '%-52s %22s %8s\n' "  its mean frame while downloading (vs 1/60 s)" "$(spread "${frames[$name]}")" "$(ratio "$(printf '%s\n' ${frames[$name]} | median)" "$(awk 'BEGIN { print 1000 / 60 }')")"
done
printf '%-52s %22s %8s\n' "curl, 10 in parallel, the same files" "$(spread "${curls[*]}")" ""
echo
echo "where the time goes (medians, ms): probe, server list, first start, the other starts, last download, commit"
for entry in $PLAYERS; do
  name=${entry%%=*}
  row="$name:"
  for k in 1 2 3 4 5 6; do
    row+=" $(tr ':' '\n' <<< "${phase[$name]}" | grep -v '^$' | cut -d, -f$k | median)"
  done
  echo "$row"
done
