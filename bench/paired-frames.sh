#!/bin/bash
# Frame cost of two desktop builds, side by side: the same level, seed and autoplay, runs alternated.
#   bench/paired-frames.sh BASE_BIN_DIR NEW_BIN_DIR [ROUNDS]
# Counts CPU seconds (user + sys) of 300 frames minus those of 60 frames, over the 240 between,
# with Mesa's software rasteriser on the calling thread, so a loaded machine's waiting and
# spinning threads do not blur the figure. Needs a display (Xvfb is fine).
set -euo pipefail
base=$1; new=$2; rounds=${3:-3}
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
cpu() {
  rm -rf "$data/run"
  /usr/bin/time -f "%U %S" -o "$data/time" env LP_NUM_THREADS=0 dotnet "$1/zupplo.dll" --data-dir "$data/run" \
    --level 20 --seed 3 --autoplay --frames "$2" >/dev/null 2>&1
  awk '{print $1 + $2}' "$data/time"
}
b=(); n=()
for _ in $(seq "$rounds"); do
  b+=("$(echo "$(cpu "$base" 300) - $(cpu "$base" 60)" | bc -l)")
  n+=("$(echo "$(cpu "$new" 300) - $(cpu "$new" 60)" | bc -l)")
done
python3 - "${b[*]}" "${n[*]}" <<'PY'
import statistics, sys
b = [float(x) / 240 * 1000 for x in sys.argv[1].split()]
n = [float(x) / 240 * 1000 for x in sys.argv[2].split()]
print("base ms/frame:", " ".join(f"{x:.2f}" for x in b))
print("new  ms/frame:", " ".join(f"{x:.2f}" for x in n))
print(f"frame cost ratio (median new / median base): {statistics.median(n) / statistics.median(b):.3f}")
PY
