#!/bin/sh
# Writes every sound of the game as WAV into DIR and a spectrogram picture of each next to it
# (needs sox: apt-get install sox), plus a loudness line per file in DIR/loudness.txt.
#   tools/audio-pictures.sh out/audio
set -e
dir=${1:-out/audio}
here=$(dirname "$0")/..
dotnet run --project "$here/src/Skyway" -c Release -- --export-audio "$dir"
: > "$dir/loudness.txt"
for wav in "$dir"/*.wav; do
    name=$(basename "$wav" .wav)
    case "$name" in
        music-*) size="-x 1600 -y 400" ;;
        *) size="-x 600 -y 300" ;;
    esac
    sox "$wav" -n spectrogram $size -t "$name" -o "$dir/$name.png"
    printf '%s\t%s\n' "$name" "$(sox "$wav" -n stats 2>&1 | grep -E 'RMS lev dB|Pk lev dB' | awk '{print $1" "$2" "$4}' | tr '\n' ' ')" >> "$dir/loudness.txt"
done
echo "Spectrograms and $dir/loudness.txt written."
