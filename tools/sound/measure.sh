#!/usr/bin/env bash
# Records the windowed game's sound through a virtual sound card and measures it.
#
#   tools/sound/measure.sh NAME SECONDS [GAME OPTIONS...]
#   tools/sound/measure.sh level1 60 --scene Game --level 0 --autopilot
#   tools/sound/measure.sh proving 60 --scene proving
#
# A PulseAudio server of its own is started with a null sink; the game (under a virtual display when there is
# no real one) plays into it for SECONDS of its frames (60 a second) while the sink's monitor is recorded raw,
# then sox makes a WAV of it and the sound meter prints loudness, peak, DC offset, jumps per minute and the
# energy per band and draws a spectrogram. Everything lands in sound-out/NAME.{wav,png,txt} (or $OUT).
# PulseAudio, sox and Xvfb are installed with apt-get when missing (as root). A development tool, not a test.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ $# -lt 2 ]; then
  sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
name="$1"
seconds="$2"
shift 2
out="$(mkdir -p "${OUT:-sound-out}" && cd "${OUT:-sound-out}" && pwd)"

need=()
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "measure.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "measure.sh: missing ${need[*]} (install them, or run as root)" >&2
    exit 1
  fi
fi

dotnet build src/Rollway.Desktop -c Release -nologo -v q
dotnet build tools/Rollway.SoundMeter -c Release -nologo -v q

# A sound server of this run's own, with nothing but the null sink, so nothing else is recorded.
run="$(mktemp -d /tmp/rollway-sound.XXXXXX)"
export PULSE_RUNTIME_PATH="$run/pulse" PULSE_STATE_PATH="$run/pulse" HOME="${HOME:-$run}"
mkdir -p "$PULSE_RUNTIME_PATH"
rec_pid=""
cleanup() {
  [ -n "$rec_pid" ] && kill "$rec_pid" 2>/dev/null || true
  pulseaudio --kill 2>/dev/null || true
  rm -rf "$run"
}
trap cleanup EXIT
pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n --use-pid-file=yes \
  --load="module-native-protocol-unix" \
  --load="module-null-sink sink_name=rollway rate=48000 channels=2 sink_properties=device.description=rollway" \
  --load="module-always-sink" 2>"$run/pulse.log" || { cat "$run/pulse.log" >&2; exit 1; }
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink rollway

parec -d rollway.monitor --format=float32le --rate=48000 --channels=2 --latency-msec=20 >"$run/rec.raw" &
rec_pid=$!

# The menu's first start switches the sound on (a fresh data directory has it off, as for a player who never
# had the game): it runs once, headless, before the recording.
dotnet src/Rollway.Desktop/bin/Release/net10.0/Rollway.dll --headless --data-dir "$run/data" --scene Menu --frames 10 >/dev/null
game=(dotnet src/Rollway.Desktop/bin/Release/net10.0/Rollway.dll --data-dir "$run/data" --frames $((seconds * 60)) "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" "${game[@]}" | tee "$run/game.out"
else
  "${game[@]}" | tee "$run/game.out"
fi
sleep 0.5
kill "$rec_pid" 2>/dev/null || true
wait "$rec_pid" 2>/dev/null || true
rec_pid=""
if grep -q "without sound" "$run/game.out"; then
  echo "measure.sh: the game found no sound device" >&2
  exit 1
fi

sox -t raw -r 48000 -e floating-point -b 32 -c 2 "$run/rec.raw" -e signed-integer -b 16 "$out/$name.wav"
dotnet tools/Rollway.SoundMeter/bin/Release/net10.0/Rollway.SoundMeter.dll "$out/$name.wav" --spectrogram "$out/$name.png" --title "$name" | tee "$out/$name.txt"
