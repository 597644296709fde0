#!/bin/sh
# Generates the announcer's voice lines once with espeak-ng; the WAV files are committed under content/voices,
# so neither the build nor CI needs espeak-ng. Run from anywhere: tools/voices/make_voices.sh
set -eu
out="$(cd "$(dirname "$0")/../.." && pwd)/content/voices"
mkdir -p "$out"
say() { # file text
    espeak-ng -v en-us+m3 -s 150 -p 40 -a 180 -w "$out/$1.wav" "$2"
}
say Voice_start "Ready? Fight!"
say Voice_win "You win!"
say Voice_lose "You lose."
say Voice_perfect "Perfect!"
ls -l "$out"
