#!/usr/bin/env bash
# Builds the solution and runs every test project; window tests run under Xvfb when no display is present.
# Installs (as root, with apt) Xvfb, Mesa's GL, ffmpeg and the X tools of the black-box journeys when they are missing.
# Ends with one line "N passed, N failed" (after one saying "N skipped") and exits non-zero when a test failed, none ran, or a test
# project ended without results (named above that line).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# Video clips are decoded by the system's ffmpeg (and measured by its ffprobe).
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
# The black-box journeys drive the real window with X events and read it back: xdotool, xwd and tesseract (with
# the app's languages).
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
for lang in eng deu fra; do
  tesseract --list-langs 2>/dev/null | grep -qx "$lang" || { need+=(tesseract-ocr tesseract-ocr-eng tesseract-ocr-deu tesseract-ocr-fra); break; }
done
# Raylib's GLFW window needs Mesa's GL and the X libraries at run time.
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || { need+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1); break; }
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing packages (install them first): ${need[*]}" >&2
  fi
fi

# A folder of its own per run, so a second run on the same clone cannot delete or mix in this run's results.
mkdir -p TestResults
results="$(mktemp -d "$(pwd)/TestResults/run-XXXXXX")"
dotnet build KalveroLens.sln -c Release -warnaserror -nologo -v q

# Window tests need a display. Xvfb picks a free display number itself (-displayfd), so parallel runs on one
# machine never share or race for one (xvfb-run -a can hand two runs the same number). -noreset: a server left without
# clients resets, and a window opened during the reset fails to connect.
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; return 0; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  display_file="$results/display"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$display_file" 2>"$results/xvfb.log" &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$display_file" ] && break; sleep 0.1; done
  if [ -s "$display_file" ]; then export DISPLAY=":$(tr -d '[:space:]' <"$display_file")"; else echo "Xvfb did not start: $(cat "$results/xvfb.log")" >&2; fi
fi

# Every test project runs on its own with its own results file, so a project that ends without results is named.
mapfile -t projects < <(grep -l '<IsTestProject>true</IsTestProject>' tests/*/*.csproj)
pids=()
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000 \
    >"$results/$name.log" 2>&1 &
  pids+=($!)
done

passed=0; failed=0; skipped=0; silent=()
for i in "${!projects[@]}"; do
  name=$(basename "${projects[$i]}" .csproj)
  set +e; wait "${pids[$i]}"; code=$?; set -e
  cat "$results/$name.log"
  trx="$results/$name.trx"
  line=$([ -f "$trx" ] && grep -o '<Counters [^>]*>' "$trx" | head -n 1 || true)
  count() { sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$line"; }
  t=$(count total); p=$(count passed); f=$(count failed); n=$(count notExecuted)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${n:-0}))
  if [ "${t:-0}" -eq 0 ]; then
    silent+=("${projects[$i]} (no results, exit code $code)")
  elif [ "$code" -ne 0 ] && [ "${f:-0}" -eq 0 ]; then
    silent+=("${projects[$i]} (exit code $code without a failed test)")
  fi
done
for project in "${silent[@]}"; do echo "ended without results: $project" >&2; done
# The count line stays last and in its fixed form; skipped tests are told on the line before it.
echo "$skipped skipped"
echo "$passed passed, $failed failed"
if [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ] || [ ${#silent[@]} -ne 0 ]; then exit 1; fi
