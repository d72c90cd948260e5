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

if [ -z "${PLAYER:-}" ]; then
  bash "$here/play.sh" --publish-only
  PLAYER="$here/build/player/Player"
fi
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
# Sets $update to the ms from the update's start to its commit's end and $count to the files it downloaded.
run_update() {
  local try
  for try in 1 2; do
    EVERY="DownloadSingleFiles>> start load:" measure 0 "UpdateMainAsync --- mainapp|GetDownloadAssetBundlesSize|UpdateFinish use" "$@"
    # A player that died before its update began (a start that failed) is started once more; an update that began must end.
    [ "${#lines[@]}" -gt 0 ] && break
    echo "the player did not reach its update (try $try)" >&2
  done
  read -r t0 _ t1 _ <<< "$result"
  if [ "${#lines[@]}" -lt 3 ]; then
    echo "the update did not finish; the markers seen:" >&2
    printf '  %s\n' "${lines[@]}" >&2
    exit 1
  fi
  count=$(sed -n 's/.* \([0-9]*\) resources to update.*/\1/p' <<< "${lines[1]}")
  update=$((t1 - t0))
  frame=$(awk -v a="${every[0]}" -v b="${every[-1]}" -v n="${#every[@]}" 'BEGIN { printf "%.1f", (b - a) / (n - 1) }')
}

root="android/test/nocn/1/"
# The files the update fetches: those of the server's list that differ from the player's own, and the manifest.
shipped="$(dirname "$PLAYER")/StreamingAssets/AssetBundles/versions.bytes"
due="$(awk -F'|' 'NR == FNR { have[$1 "|" $2] = 1; next } !(($1 "|" $2) in have) { print $1 }' "$shipped" "$work/server/$root/versions.bytes") AssetBundles"
curl_ten() {
  local args=() start
  rm -rf "$work/curl"; mkdir -p "$work/curl"
  for f in $1; do args+=(-o "$work/curl/$f" "$base$root$f?"); done
  start=$(now_ms)
  curl -s -S -f -Z --no-progress-meter --parallel-max 10 --cacert "$work/root.pem" "${args[@]}"
  echo $(( $(now_ms) - start ))
}

real=(); frames=(); curls=(); n=0
for r in $(seq 1 "$RUNS"); do
  fresh "$work/p"
  run_update "$PLAYER" --persistent "$work/p" --width 1280 --height 720 --frames 100000
  real+=("$update"); frames+=("$frame"); n=$count
  curls+=("$(curl_ten "$due")")
done

floor=$(awk -v n="$n" 'BEGIN { printf "%d", n * 1000 / 60 }')
r_ms=$(printf '%s\n' "${real[@]}" | median)
echo "hot update of $n files ($PACKS packs of $PACK_KB KB, the asset map, the manifest) from $base; medians (range) of $RUNS runs"
printf '%-52s %22s %8s\n' "" "ms" "ratio"
printf '%-52s %22s %8s\n' "floor: one new download per frame at 60 Hz" "$floor" "1.00"
printf '%-52s %22s %8s\n' "player, windowed, real time at 60 fps" "$(spread "${real[*]}")" "$(ratio "$r_ms" "$floor")"
printf '%-52s %22s %8s\n' "  its mean frame while downloading (vs 1/60 s)" "$(spread "${frames[*]}")" "$(ratio "$(printf '%s\n' "${frames[@]}" | median)" "$(awk 'BEGIN { print 1000 / 60 }')")"
printf '%-52s %22s %8s\n' "curl, 10 in parallel, the same files" "$(spread "${curls[*]}")" ""
