#!/usr/bin/env bash
# Speaks the player's voice lines (lines.txt beside this script) and makes them sound like a voice over a field
# radio: 16 kHz mono 16-bit WAV, band-passed to a radio's range, a little compressed and driven, over a faint
# hiss, with a squelch click at each end. Writes the clips and the words (lines.txt) into assets/voice/.
# Needs espeak-ng and sox; the game itself only reads the finished clips.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../assets/voice"
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

voice="${VOICE:-en-us+m3}"
speed="${SPEED:-165}"
pitch="${PITCH:-38}"

# A short burst of static that opens and closes each transmission.
sox -n -r 16000 -c 1 -b 16 "$tmp/click.wav" synth 0.045 whitenoise vol 0.25 fade 0 0.045 0.03

grep -v '^#' "$here/lines.txt" | while IFS='|' read -r name kind words; do
    [ -n "$name" ] || continue
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$tmp/$name.raw.wav" "$words"
    # The radio: telephone-band filter, compression, a touch of overdrive, then level.
    sox "$tmp/$name.raw.wav" -r 16000 -c 1 -b 16 "$tmp/$name.band.wav" \
        highpass 380 highpass 380 lowpass 2900 lowpass 2900 \
        compand 0.01,0.15 -70,-70,-40,-22,-20,-10,0,-6 -3 \
        overdrive 6 gain -n -3
    len="$(soxi -D "$tmp/$name.band.wav")"
    sox -n -r 16000 -c 1 -b 16 "$tmp/$name.hiss.wav" synth "$len" pinknoise vol 0.025 highpass 400 lowpass 3500
    sox -m "$tmp/$name.band.wav" "$tmp/$name.hiss.wav" "$tmp/$name.mix.wav"
    sox "$tmp/click.wav" "$tmp/$name.mix.wav" "$tmp/click.wav" -r 16000 -c 1 -b 16 -e signed-integer "$out/$name.wav" gain -n -2
    echo "$name $(soxi -D "$out/$name.wav")s $words"
done
{
    echo "# Written by tools/voice/make-voice.sh: file name | kind | the words."
    grep -v '^#' "$here/lines.txt"
} > "$out/lines.txt"
