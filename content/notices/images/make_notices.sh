#!/usr/bin/env bash
# Draws the public notices' seed pictures (content/notices/static.json and the notice sheet's picture), 600x800:
# a gradient card with the notice's heading on a ribbon, two tiles with its symbol, and its line on a plate.
# Needs ImageMagick and DejaVu Sans. Run it again after changing a text or a colour.
set -euo pipefail
cd "$(dirname "$0")"
BOLD=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
INK='#6B3A1E'

# A symbol centred in a 120x170 tile at (x, y): star, bubble, heart, flower, bolt, ring.
symbol() { local s=$1 x=$2 y=$3 c=$4; local cx=$((x + 60)) cy=$((y + 80)); case $s in
  star)   echo "fill '$c' polygon $cx,$((cy-46)) $((cx+13)),$((cy-14)) $((cx+46)),$((cy-12)) $((cx+20)),$((cy+10)) $((cx+29)),$((cy+42)) $cx,$((cy+24)) $((cx-29)),$((cy+42)) $((cx-20)),$((cy+10)) $((cx-46)),$((cy-12)) $((cx-13)),$((cy-14))" ;;
  bubble) echo "fill '$c' circle $cx,$cy $((cx+42)),$cy fill '#FFFFFF' circle $((cx+12)),$((cy-12)) $((cx+21)),$((cy-12))" ;;
  heart)  echo "fill '$c' circle $((cx-20)),$((cy-10)) $((cx-20)),$((cy-33)) fill '$c' circle $((cx+20)),$((cy-10)) $((cx+20)),$((cy-33)) fill '$c' polygon $((cx-42)),$((cy-2)) $((cx+42)),$((cy-2)) $cx,$((cy+42))" ;;
  flower) echo "fill '$c' circle $cx,$((cy-24)) $cx,$((cy-6)) fill '$c' circle $cx,$((cy+24)) $cx,$((cy+6)) fill '$c' circle $((cx-24)),$cy $((cx-6)),$cy fill '$c' circle $((cx+24)),$cy $((cx+6)),$cy fill '#FFD43B' circle $cx,$cy $((cx+13)),$cy" ;;
  bolt)   echo "fill '$c' polygon $((cx+8)),$((cy-48)) $((cx-30)),$((cy+6)) $((cx-4)),$((cy+6)) $((cx-12)),$((cy+48)) $((cx+30)),$((cy-8)) $((cx+4)),$((cy-8))" ;;
  ring)   echo "fill none stroke '$c' stroke-width 14 circle $cx,$cy $((cx+34)),$cy stroke none" ;;
esac; }

# file, gradient top and bottom, accent (ribbon, plate, symbol), symbol, heading, line.
notice() {
  local file=$1 top=$2 bottom=$3 accent=$4 sym=$5 heading=$6 line=$7
  local T; T=$(mktemp -d)
  convert -size 600x800 "gradient:$top-$bottom" \
    -fill '#FFFFFF66' -draw "circle 300,60 320,60" -draw "circle 520,90 540,90" -draw "circle 80,120 93,120" \
    -draw "circle 110,380 123,380" -draw "circle 480,360 505,360" -draw "circle 60,600 85,600" -draw "circle 540,640 553,640" \
    -fill '#00000022' -draw "roundrectangle 40,74 560,198 26,26" \
    -fill "$accent" -draw "roundrectangle 40,64 560,188 26,26" \
    -fill '#FFFFFF40' -draw "roundrectangle 56,74 544,92 8,8" \
    -fill '#A0522D' -draw "roundrectangle 144,266 276,454 10,10" -draw "roundrectangle 324,266 456,454 10,10" \
    -fill '#FFFDF5' -draw "roundrectangle 150,256 270,436 10,10" -draw "roundrectangle 330,256 450,436 10,10" \
    -fill '#F3E2B3' -draw "rectangle 150,420 270,436" -draw "rectangle 330,420 450,436" \
    -draw "$(symbol "$sym" 150 256 "$accent")" -draw "$(symbol "$sym" 330 256 "$accent")" \
    -fill '#00000022' -draw "roundrectangle 50,528 550,712 24,24" \
    -fill '#FFFDF5' -draw "roundrectangle 50,518 550,702 24,24" \
    "$T/card.png"
  convert -background none -font "$BOLD" -pointsize 54 -fill '#FFFFFF' -stroke "$INK" -strokewidth 3 -gravity center -size 500x110 "caption:$heading" "$T/head.png"
  convert -background none -font "$BOLD" -pointsize 30 -fill "$INK" -gravity center -size 460x160 "caption:$line" "$T/line.png"
  convert "$T/card.png" "$T/head.png" -gravity north -geometry +0+71 -composite "$T/line.png" -gravity north -geometry +0+530 -composite "$file"
  rm -rf "$T"
}

notice notice_event.png  '#FFD89B' '#FF9DAA' '#E8485C' star   'Twin Tiles News'   'New stages and events every week. Tap to read all about them!'
notice notice_ocean.png  '#BDE6FB' '#5FBF9F' '#3A9AE0' bubble 'Bubble Garden'     'Pop bubbles and grow a garden in our new puzzle game. Try it free!'
notice notice_pals.png   '#C5F6FA' '#74C0FC' '#1C7ED6' ring   'Ocean Pals'        'Swim with cute sea friends in our ocean puzzle game.'
notice notice_sale.png   '#FFE8CC' '#FFA94D' '#E8590C' heart  'Thank you!'        'Your support keeps new stages coming. Happy matching!'
notice notice_update.png '#E5DBFF' '#B197FC' '#7048E8' bolt   'Coming soon'       'New worlds arrive with the next update. Stay tuned!'
notice notice_spring.png '#FFDEEB' '#FAA2C1' '#D6336C' flower 'Spring Festival'   'Blossom tiles bloom on every board until June 30.'
notice notice_garden.png '#D3F9D8' '#8CE99A' '#2F9E44' flower 'Garden Party'      'Grow a flower for every bubble you pop!'
notice ../../images/notice/notice_1.png '#FFF3BF' '#FFC078' '#F08C00' star 'Welcome!' 'Match pairs of tiles, clear the boards and collect stars.'
