# Shell helpers of the real-time benchmarks; sourced, not run.

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
# Median, least and greatest of a list of numbers: "median (min-max)".
spread() { printf '%s\n' $1 | sort -n | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s (%s-%s)", m, v[1], v[NR] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
now_ms() { echo $(( ${EPOCHREALTIME/./} / 1000 )); }

# CPU time (user and system, all threads) that process $1 has used so far, in ms; 0 once it is gone.
cpu_ms() {
  local stat
  read -r -a stat < "/proc/$1/stat" 2>/dev/null || { echo 0; return; }
  echo $(( (stat[13] + stat[14]) * 1000 / $(getconf CLK_TCK) ))
}

# Runs "$@" with its output read line by line; sets $result to "ms-to-marker1 ms-to-marker2 ... peak-kB" where the
# peak is read SETTLE seconds after the last marker, then ends the process. $lines keeps the line of each marker and
# $cpus the process's CPU ms at it (less swayed by the machine's load than the wall clock);
# with EVERY set, $every keeps the ms of each line that holds that text. Runs in this shell (no subshell).
measure() {
  local settle=$1 markers=$2; shift 2
  local start pid line m i=0 times=() peak
  lines=(); every=(); cpus=()
  IFS='|' read -r -a wanted <<< "$markers"
  start=$(now_ms)
  exec 4< <(exec "$@" 2>&1)
  pid=$!
  while [ "$i" -lt "${#wanted[@]}" ] && IFS= read -r line <&4; do
    [ -n "${EVERY:-}" ] && [[ "$line" == *"$EVERY"* ]] && every+=($(( $(now_ms) - start )))
    m=${wanted[$i]}
    while [[ "$line" == *"$m"* ]]; do
      times+=($(( $(now_ms) - start )))
      lines+=("$line")
      cpus+=($(cpu_ms "$pid"))
      i=$((i + 1))
      [ "$i" -lt "${#wanted[@]}" ] && m=${wanted[$i]} || break
    done
  done
  sleep "$settle"
  peak=$(awk '/VmHWM/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo 0)
  kill -KILL "$pid" 2>/dev/null || true
  exec 4<&-
  wait "$pid" 2>/dev/null || true
  result="${times[*]} $peak"
}
