#!/usr/bin/env bash
# Synthesises (sox) and speaks (espeak-ng) every sound clip of the game, normalises them and writes
# content/Resources/Audios/ plus the clip manifest content/art/audio.tsv.
# Needs: sox (with the ogg format), espeak-ng. Re-run only when a sound changes:
#   bash tools/sounds/make-sounds.sh
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
OUT="$ROOT/content/Resources/Audios"
MANIFEST="$ROOT/content/art/audio.tsv"
for tool in sox espeak-ng; do
  command -v "$tool" >/dev/null || { echo "make-sounds: $tool is not installed" >&2; exit 1; }
done
sox -h 2>&1 | grep -q 'vorbis' || { echo "make-sounds: this sox cannot write ogg/vorbis" >&2; exit 1; }

TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT/Effects" "$OUT/Voice" "$OUT/Music" "$(dirname "$MANIFEST")"

RATE=44100
# -R: repeatable noise, so a re-run gives the same clips
S() { sox -R -G "$@"; }
SYN() { sox -R -n -r $RATE -c 1 -b 16 "$@"; }

# finish IN OUT [peak dB]: trim silence at the ends, short fades, normalise the peak
finish() {
  local in="$1" out="$2" peak="${3:--1}"
  sox -R "$in" -r $RATE -c 1 -b 16 "$out" silence 1 0.002 0.1% reverse silence 1 0.005 0.1% fade 0.01 reverse fade 0.002 norm "$peak"
}

# ---------- UI ----------
# Button: a soft rounded "bloop" (also the arrival sound of every new ball)
SYN "$TMP/a.wav" synth 0.09 sine 620-1180 fade q 0 0.09 0.07 vol -3dB
SYN "$TMP/b.wav" synth 0.05 sine 1800 fade q 0 0.05 0.045 vol -16dB
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/button.wav"
finish "$TMP/button.wav" "$OUT/Effects/Button.wav" -5

# Close: a two-step falling swish
SYN "$TMP/a.wav" synth 0.07 triangle 900-600 fade q 0 0.07 0.03 : synth 0.09 triangle 620-380 fade q 0 0.09 0.06
SYN "$TMP/b.wav" synth 0.16 pinknoise vol -22dB highpass 2500 fade 0.02 0.16 0.12
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/close.wav"
finish "$TMP/close.wav" "$OUT/Effects/Close.wav" -3

# ItemGet: coin sparkle, a rising arpeggio with a shimmer
SYN "$TMP/a.wav" synth 0.07 pluck C6 : synth 0.07 pluck E6 : synth 0.07 pluck G6 : synth 0.35 pluck C7 fade q 0 0.35 0.3
SYN "$TMP/b.wav" synth 0.56 sine 3136 sine 4186 tremolo 18 60 fade 0.1 0.56 0.3 vol -18dB
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" reverb 30 50 40
finish "$TMP/c.wav" "$OUT/Effects/ItemGet.wav"

# LevelUp: a short fanfare
SYN "$TMP/a.wav" synth 0.12 square G4 vol -8dB : synth 0.12 square C5 vol -8dB : synth 0.12 square E5 vol -8dB : synth 0.5 square G5 vol -8dB fade q 0 0.5 0.4
SYN "$TMP/b.wav" synth 0.36 pluck C4 : synth 0.5 pluck C5 pluck E5 pluck G5 fade q 0 0.5 0.45
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" lowpass 6000 reverb 35 50 50
finish "$TMP/c.wav" "$OUT/Effects/LevelUp.wav"

# ---------- play field ----------
# matchable_pop: the tap on a group, three bubbly pops
i=1
for f in "380-900" "440-1040" "500-1180"; do
  SYN "$TMP/a.wav" synth 0.08 sine "$f" fade q 0 0.08 0.06
  SYN "$TMP/b.wav" synth 0.03 whitenoise bandpass 3000 1000h fade q 0 0.03 0.025 vol -16dB
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav"
  finish "$TMP/c.wav" "$OUT/Effects/matchable_pop_0$i.wav" -4
  i=$((i + 1))
done

# bird_appear: a booster is born, a cheerful two-note chirp
i=1
for base in 1200 1350 1500; do
  hi=$((base * 2))
  SYN "$TMP/a.wav" synth 0.06 sine "$base-$hi" fade q 0 0.06 0.02 : synth 0.1 sine "$((base * 3 / 2))-$((hi * 3 / 2))" fade q 0 0.1 0.07
  SYN "$TMP/b.wav" synth 0.16 sine $((base / 2)) fade q 0 0.16 0.12 vol -14dB
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" reverb 20
  finish "$TMP/c.wav" "$OUT/Effects/bird_appear_0$i.wav" -2
  i=$((i + 1))
done

# explosion_big_bomb: a low thump under a burst of filtered noise, three sizes
i=1
for len in 0.45 0.6 0.8; do
  SYN "$TMP/a.wav" synth "$len" sine 110-38 fade q 0 "$len" "$len" vol -2dB
  SYN "$TMP/b.wav" synth "$len" brownnoise lowpass 1400 fade q 0 "$len" "$len" 
  SYN "$TMP/d.wav" synth 0.12 whitenoise vol -8dB highpass 1500 fade q 0 0.12 0.11
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/d.wav" "$TMP/c.wav" overdrive 6 compand 0.01,0.2 -60,-60,-20,-8,0,-3 reverb 40 50 60
  finish "$TMP/c.wav" "$OUT/Effects/explosion_big_bomb_0$i.wav" -1
  i=$((i + 1))
done

# glass_collision: bright inharmonic tinkles over a short crack
i=3
for p in "2600 3910 5230" "2900 4270 5800" "3200 4650 6200"; do
  set -- $p
  SYN "$TMP/a.wav" synth 0.35 sine "$1" sine "$2" sine "$3" fade q 0 0.35 0.33 vol -6dB
  SYN "$TMP/b.wav" synth 0.06 whitenoise vol -7dB highpass 3000 fade q 0 0.06 0.05
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" reverb 25
  finish "$TMP/c.wav" "$OUT/Effects/glass_collision_0$i.wav" -2
  i=$((i + 1))
done

# paintball_break: a glass holding a ball bursts, a wet splat with a tinkle
i=1
for p in "1.0 2400" "1.06 2550" "1.12 2700" "0.94 2300" "1.18 2850" "0.9 2200"; do
  set -- $p
  SYN "$TMP/a.wav" synth 0.12 pinknoise vol -2dB lowpass 1800 fade q 0 0.12 0.1
  SYN "$TMP/b.wav" synth 0.09 sine "$(printf '%.0f' "$(echo "300 * $1" | bc -l)")-90" fade q 0 0.09 0.08 vol -4dB
  SYN "$TMP/d.wav" synth 0.25 sine "$2" sine "$(( $2 * 3 / 2 ))" fade q 0 0.25 0.23 vol -12dB
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/d.wav" "$TMP/c.wav"
  finish "$TMP/c.wav" "$OUT/Effects/paintball_break_0$i.wav" -2
  i=$((i + 1))
done

# rock_destroyed: a stony crunch, grains of low noise
i=1
for len in 0.3 0.36 0.42; do
  SYN "$TMP/a.wav" synth "$len" brownnoise lowpass 900 tremolo 28 90 fade q 0 "$len" "$len"
  SYN "$TMP/b.wav" synth 0.1 sine 140-60 fade q 0 0.1 0.09 vol -4dB
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" overdrive 4
  finish "$TMP/c.wav" "$OUT/Effects/rock_destroyed_0$i.wav" -2
  i=$((i + 1))
done

# lock_counter: a colour lock counts down, a metallic ding climbing with each variant
i=1
for n in A5 C6 E6; do
  SYN "$TMP/a.wav" synth 0.4 pluck "$n" fade q 0 0.4 0.35
  SYN "$TMP/b.wav" synth 0.4 sine "$n" tremolo 9 30 fade q 0 0.4 0.38 vol -10dB
  S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" reverb 20
  finish "$TMP/c.wav" "$OUT/Effects/lock_counter_0$i.wav" -2
  i=$((i + 1))
done

# PassLevel: a bright sting; PassLevel1: the bigger one after a chain of blasts
SYN "$TMP/a.wav" synth 0.13 pluck C5 : synth 0.13 pluck E5 : synth 0.13 pluck G5 : synth 0.9 pluck C6 pluck E5 pluck G5 fade q 0 0.9 0.8
SYN "$TMP/b.wav" synth 0.39 sine C4 vol -12dB : synth 0.9 sine C4 sine G4 fade q 0 0.9 0.8 vol -8dB
SYN "$TMP/d.wav" synth 1.29 sine 4186 tremolo 14 70 fade 0.35 1.29 0.8 vol -24dB
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/d.wav" "$TMP/c.wav" reverb 45 50 60
finish "$TMP/c.wav" "$OUT/Effects/PassLevel.wav"

SYN "$TMP/roll.wav" synth 0.5 whitenoise vol -10dB lowpass 4000 tremolo 24 95 fade 0.3 0.5 0.02
SYN "$TMP/a.wav" synth 0.5 sine 60 vol -40dB : synth 0.11 pluck C5 : synth 0.11 pluck E5 : synth 0.11 pluck G5 : synth 0.11 pluck C6 : synth 0.11 pluck E6 : synth 1.1 pluck G6 pluck C6 pluck E5 fade q 0 1.1 1.0
SYN "$TMP/b.wav" synth 0.5 sine 60 vol -40dB : synth 0.44 square C3 vol -20dB : synth 1.1 square C3 square G3 fade q 0 1.1 1.0 vol -18dB
SYN "$TMP/d.wav" synth 0.5 sine 60 vol -40dB : synth 0.5 sine 55-40 fade q 0 0.5 0.45 vol -4dB
S "$TMP/roll.wav" "$TMP/rollpad.wav" pad 0 1.54
S -m "$TMP/rollpad.wav" "$TMP/a.wav" "$TMP/b.wav" "$TMP/d.wav" "$TMP/c.wav" reverb 50 50 70
finish "$TMP/c.wav" "$OUT/Effects/PassLevel1.wav"

# HongBaoLaiLa: red packets arrive, a gong-like shimmer and a shower of coins
SYN "$TMP/a.wav" synth 1.2 sine 220 sine 331 sine 497 tremolo 5 20 fade q 0 1.2 1.1 vol -6dB
: > "$TMP/coins.lst"
for n in E6 G6 C7 A6 D7 G6 E7 C7; do echo "synth 0.07 pluck $n :" >> "$TMP/coins.lst"; done
SYN "$TMP/b.wav" synth 0.1 sine 60 vol -40dB : $(tr '\n' ' ' < "$TMP/coins.lst") synth 0.4 pluck C7 fade q 0 0.4 0.35
S -m "$TMP/a.wav" "$TMP/b.wav" "$TMP/c.wav" reverb 40 50 60
finish "$TMP/c.wav" "$OUT/Effects/HongBaoLaiLa.wav"

# ---------- combo voices ----------
# espeak-ng speaks the word; pitch and tempo lift it into a cheerful game announcer; a sparkle sits under it
voice() {
  local member="$1" text="$2" pitch="$3"
  espeak-ng -v en-us+f4 -s 150 -p 70 -a 180 -w "$TMP/v.wav" "$text"
  S "$TMP/v.wav" -r $RATE "$TMP/v2.wav" vol -8dB pitch "$pitch" tempo 1.08 equalizer 3000 1q 4 reverb 20 50 30 compand 0.005,0.12 6:-50,-50,-30,-14,-12,-6,0,-3 -4
  local len; len=$(soxi -D "$TMP/v2.wav")
  SYN "$TMP/s.wav" synth "$len" sine 2637 sine 3951 tremolo 16 80 fade 0.05 "$len" 0.2 vol -26dB
  S -m -v 0.7 "$TMP/v2.wav" -v 0.3 "$TMP/s.wav" "$TMP/v3.wav"
  finish "$TMP/v3.wav" "$OUT/Voice/$member.wav" -1
}
voice Good "Good!" 250
voice great "Great!" 300
voice Excellent "Perfect!" 350
voice Amazing "Amazing!" 400
voice Unbelievable "Unbelievable!" 450

# ---------- music ----------
# A bouncy 32 s loop at 120 bpm in C major (C G Am F, four times): bass, off-beat chords, a marimba tune, soft drums.
BEAT=0.5
EIGHTH=0.25
note_seq() { # file, duration per step, voice template, then notes ("-" is a rest)
  local file="$1" dur="$2" tmpl="$3"; shift 3
  local args=() n
  for n in "$@"; do
    if [ "$n" = "-" ]; then args+=(synth "$dur" sine 100 vol -120dB :)
    else args+=(synth "$dur" ${tmpl//NOTE/$n} fade q 0 "$dur" "$(echo "$dur * 0.9" | bc -l)" :)
    fi
  done
  unset 'args[${#args[@]}-1]'
  SYN "$file" "${args[@]}"
}
PROG=(C G A F)
declare -A ROOT2=([C]=C2 [G]=G2 [A]=A2 [F]=F2)
declare -A ROOT3=([C]=C3 [G]=G3 [A]=A3 [F]=F3)
declare -A CH3=([C]="C4 E4 G4" [G]="B3 D4 G4" [A]="C4 E4 A4" [F]="C4 F4 A4")

bass=() chords=()
for rep in 1 2 3 4; do
  for ch in "${PROG[@]}"; do
    bass+=("${ROOT2[$ch]}" "-" "${ROOT3[$ch]}" "${ROOT2[$ch]}")
    chords+=("-" "$ch" "-" "$ch" "-" "$ch" "-" "$ch")
  done
done
note_seq "$TMP/bass.wav" $BEAT "pluck NOTE" "${bass[@]}"

# chords: each off-beat stab is its own three-note pluck
cargs=()
for c in "${chords[@]}"; do
  if [ "$c" = "-" ]; then cargs+=(synth $EIGHTH sine 100 vol -120dB :)
  else set -- ${CH3[$c]}; cargs+=(synth $EIGHTH pluck "$1" pluck "$2" pluck "$3" fade q 0 $EIGHTH 0.2 :)
  fi
done
unset 'cargs[${#cargs[@]}-1]'
SYN "$TMP/chords.wav" "${cargs[@]}"

# melody: two eight-bar phrases on the major pentatonic, in eighths
A_PHRASE=(E5 - G5 - A5 G5 E5 -  D5 - E5 G5 D5 - - -  C5 - E5 - G5 A5 G5 -  C6 - A5 G5 E5 - - -  E5 - G5 - A5 G5 E5 -  D5 - E5 G5 A5 - G5 -  E5 - D5 C5 D5 - E5 -  D5 - - - C5 - - -)
B_PHRASE=(G5 - A5 - C6 - A5 G5  A5 - G5 E5 D5 - - -  E5 - G5 - A5 - C6 D6  C6 - A5 - G5 - - -  A5 - G5 - E5 - D5 E5  G5 - E5 - D5 - C5 -  D5 - E5 - G5 - A5 G5  C5 - - - - - - -)
note_seq "$TMP/melody.wav" $EIGHTH "pluck NOTE sine NOTE" "${A_PHRASE[@]}" "${B_PHRASE[@]}"
S "$TMP/melody.wav" "$TMP/melody2.wav" echo 0.8 0.7 250 0.25 tremolo 6 15

# drums: kick on 1 and 3, clap on 2 and 4, hats on eighths
SYN "$TMP/kick.wav" synth 0.12 sine 120-45 fade q 0 0.12 0.1 pad 0 0.38
SYN "$TMP/clap.wav" synth 0.5 sine 100 vol -120dB
SYN "$TMP/clap1.wav" synth 0.09 pinknoise bandpass 1500 800h fade q 0 0.09 0.08 vol -4dB pad 0 0.41
SYN "$TMP/hat.wav" synth 0.03 whitenoise vol -10dB highpass 7000 fade q 0 0.03 0.028 pad 0 0.22
S "$TMP/kick.wav" "$TMP/clap.wav" "$TMP/kbar.wav"        # beat 1 kick, beat 2 empty
S "$TMP/clap.wav" "$TMP/clap1.wav" "$TMP/cbar.wav"       # beat 1 empty, beat 2 clap
S "$TMP/kbar.wav" "$TMP/kbar.wav" "$TMP/k2.wav" ; S "$TMP/cbar.wav" "$TMP/cbar.wav" "$TMP/c2.wav"
S "$TMP/k2.wav" "$TMP/kicks.wav" repeat 15
S "$TMP/c2.wav" "$TMP/claps.wav" repeat 15
S "$TMP/hat.wav" "$TMP/hats.wav" repeat 127

S -m -v 0.36 "$TMP/bass.wav" -v 0.15 "$TMP/chords.wav" -v 0.32 "$TMP/melody2.wav" -v 0.28 "$TMP/kicks.wav" -v 0.14 "$TMP/claps.wav" -v 0.1 "$TMP/hats.wav" \
  -r $RATE -c 2 "$TMP/mix.wav" remix 1 1 trim 0 32 reverb 20 50 40 trim 0 32 norm -3
# a few milliseconds of fade at both ends so the loop joins without a click
S "$TMP/mix.wav" -C 5 "$OUT/Music/BGM.ogg" fade 0.005 -0 0.005

# ---------- manifest ----------
{
  printf 'member\tid\tclip\tgroup\tloop\n'
  printf 'BGM\t100000\tMusic/BGM.ogg\t0\ttrue\n'
  printf 'Button\t200000\tEffects/Button.wav\t1\tfalse\n'
  printf 'Amazing\t200001\tVoice/Amazing.wav\t1\tfalse\n'
  for k in 1 2 3; do printf 'bird_appear_0%d\t%d\tEffects/bird_appear_0%d.wav\t1\tfalse\n' $k $((200001 + k)) $k; done
  printf 'Excellent\t200005\tVoice/Excellent.wav\t1\tfalse\n'
  printf 'Unbelievable\t200006\tVoice/Unbelievable.wav\t1\tfalse\n'
  for k in 1 2 3; do printf 'explosion_big_bomb_0%d\t%d\tEffects/explosion_big_bomb_0%d.wav\t1\tfalse\n' $k $((200006 + k)) $k; done
  for k in 3 4 5; do printf 'glass_collision_0%d\t%d\tEffects/glass_collision_0%d.wav\t1\tfalse\n' $k $((200007 + k)) $k; done
  printf 'Good\t200013\tVoice/Good.wav\t1\tfalse\n'
  printf 'great\t200014\tVoice/great.wav\t1\tfalse\n'
  for k in 1 2 3; do printf 'lock_counter_0%d\t%d\tEffects/lock_counter_0%d.wav\t1\tfalse\n' $k $((200014 + k)) $k; done
  for k in 1 2 3; do printf 'matchable_pop_0%d\t%d\tEffects/matchable_pop_0%d.wav\t1\tfalse\n' $k $((200017 + k)) $k; done
  for k in 1 2 3 4 5 6; do printf 'paintball_break_0%d\t%d\tEffects/paintball_break_0%d.wav\t1\tfalse\n' $k $((200020 + k)) $k; done
  for k in 1 2 3; do printf 'rock_destroyed_0%d\t%d\tEffects/rock_destroyed_0%d.wav\t1\tfalse\n' $k $((200026 + k)) $k; done
  printf 'Close\t200030\tEffects/Close.wav\t1\tfalse\n'
  printf 'ItemGet\t200031\tEffects/ItemGet.wav\t1\tfalse\n'
  printf 'LevelUp\t200032\tEffects/LevelUp.wav\t1\tfalse\n'
  printf 'PassLevel\t200033\tEffects/PassLevel.wav\t1\tfalse\n'
  printf 'PassLevel1\t200034\tEffects/PassLevel1.wav\t1\tfalse\n'
  printf 'HongBaoLaiLa\t300000\tEffects/HongBaoLaiLa.wav\t1\tfalse\n'
} > "$MANIFEST"

echo "make-sounds: $(find "$OUT" -type f | wc -l) clips, $(du -sh "$OUT" | cut -f1)"
