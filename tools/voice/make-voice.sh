#!/usr/bin/env bash
# Makes the game's voice prompts: espeak-ng speaks each line, sox trims the silence around it,
# normalises it, mixes it to mono at 22.05 kHz and writes small Ogg Vorbis files into the content
# project. Re-run it after changing a line; the game reads the files by name.
#
#   tools/voice/make-voice.sh [OUT_DIR]      (default: src/CityBus.Content/Audio/Voice)
#
# Needs espeak-ng and sox (with Ogg Vorbis support), both from Debian. Each run gives the Ogg streams
# new serial numbers, so the files differ byte for byte even when the sound is the same: commit them only
# when a line or a setting has changed.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/src/CityBus.Content/Audio/Voice}"
mkdir -p "$out"

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "make-voice: $tool is not installed" >&2; exit 1; }
done

# The navigator: a clear British voice with a soft female variant, a little slower than default.
NAV_VOICE="en-gb+f3"
NAV_RATE=150
NAV_PITCH=50
# The passenger at the stop: a different, lighter voice so the two are told apart.
PAX_VOICE="en-us+m3"
PAX_RATE=140
PAX_PITCH=62

RATE_HZ=22050
QUALITY=3          # Vorbis quality: speech at 22 kHz stays clean at about 40 kbit/s
PEAK_DB=-1.5       # headroom below full scale

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# speak FILE VOICE RATE PITCH TEXT
speak() {
    local file="$1" voice="$2" rate="$3" pitch="$4" text="$5"
    espeak-ng -v "$voice" -s "$rate" -p "$pitch" -w "$tmp/raw.wav" "$text"
    # Trim leading and trailing silence (reverse trick for the tail), soften the edges,
    # filter below speech, normalise and convert.
    sox "$tmp/raw.wav" -r "$RATE_HZ" -c 1 "$tmp/trim.wav" \
        highpass 90 \
        silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse
    sox "$tmp/trim.wav" "$tmp/clean.wav" fade t 0.01 -0 0.03 pad 0.03 0.08 norm "$PEAK_DB"
    sox "$tmp/clean.wav" -C "$QUALITY" "$out/$file"
    printf '%-28s %5.2f s  %6d bytes\n' "$file" "$(soxi -D "$out/$file")" "$(stat -c %s "$out/$file")"
}

speak turn-left.ogg            "$NAV_VOICE" "$NAV_RATE" "$NAV_PITCH" "Turn left."
speak turn-right.ogg           "$NAV_VOICE" "$NAV_RATE" "$NAV_PITCH" "Turn right."
speak please-open-the-door.ogg "$NAV_VOICE" "$NAV_RATE" "$NAV_PITCH" "Please open the door."
speak drive-safe.ogg           "$NAV_VOICE" "$NAV_RATE" "$NAV_PITCH" "Drive safe."
speak passenger-please.ogg     "$PAX_VOICE" "$PAX_RATE" "$PAX_PITCH" "Please!"
