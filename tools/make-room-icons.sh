#!/usr/bin/env bash
# Draws the room and location icons under content/sprites from the bundled font:
# a coloured disc with a white symbol. Run again after adding a room icon id.
set -euo pipefail
cd "$(dirname "$0")/.."
font=content/fonts/DejaVuSans-Bold.ttf
out=content/sprites
icon() { # name colour glyph
  convert -size 128x128 xc:none -fill "$2" -draw "circle 64,64 64,4" \
    \( -background none -fill white -font "$font" -pointsize 70 label:"$3" -trim +repage \) \
    -gravity center -composite "$out/$1.png"
}
icon room_triage_bay        '#2FB3B0' '✚'
icon room_reception_triage  '#2FB3B0' '☎'
icon room_x_ray_suite       '#5B6B7A' '☢'
icon room_physiotherapy     '#3E8ED0' '♿'
icon room_maternity_ward    '#E86FA0' '✿'
icon room_intensive_care    '#EF5B5B' '⚡'
icon room_cardiology        '#D7263D' '♥'
icon room_surgery_theatre   '#0B6E78' '✂'
icon room_pediatrics        '#F2A541' '☺'
icon room_orthopaedics      '#7A6FD0' '⚕'
icon room_ophthalmology     '#1D7FA8' '◉'
icon room_oncology          '#9B5DE5' '❀'
icon room_neurosurgery      '#5E60CE' '✦'
icon room_neurology         '#4361EE' '☯'
icon room_mri_scanner       '#457B9D' '◎'
icon room_ent_clinic        '#F4845F' '♪'
icon room_dialysis_unit     '#48CAE4' '≈'
icon room_dermatology       '#E9A178' '✱'
icon room_dental_clinic     '#56CFE1' '❄'
icon room_burns_unit        '#F3722C' '♨'
icon room_blood_lab         '#C1121F' '⚗'
icon room_acupuncture_room  '#6A994E' '⚘'
for l in riverside_general harbor_point_medical_center sakura_hills_clinic kobe_bay_hospital clinique_saint_lazare hopital_de_la_loire; do
  icon "location_$l" '#0B6E78' '✚'
done
