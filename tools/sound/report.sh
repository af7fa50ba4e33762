#!/usr/bin/env bash
# Builds and runs the sound report: every clip, the engine as played at four pitches and a mixed stretch of level 1
# go to WAV files in the output folder (default: a new temporary folder per run, printed) with a table of peak, LUFS,
# DC and seam.
# With sox installed, a spectrogram PNG is drawn beside each WAV.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$(mktemp -d "${TMPDIR:-/tmp}/skybus-sound-XXXXXX")}"
shift || true
dotnet build "$here/tools/sound/SoundReport/SkyBus.SoundReport.csproj" -c Release -nologo -v quiet
dotnet "$here/tools/sound/SoundReport/bin/Release/net10.0/SkyBus.SoundReport.dll" --out "$out" "$@"
if command -v sox >/dev/null 2>&1; then
  for w in "$out"/*.wav; do sox "$w" -n spectrogram -x 1200 -y 400 -t "$(basename "$w" .wav)" -o "${w%.wav}.png"; done
  echo "spectrograms: $out/*.png"
fi
