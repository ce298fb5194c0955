#!/usr/bin/env bash
# Draws the portraits of the contest rivals (content/settings/contest_rivals.json, in its order):
# rival_01.png .. rival_20.png, round faces on a coloured disc, 128x128.
# Needs ImageMagick. Run it again after changing a colour or a style.
set -euo pipefail
cd "$(dirname "$0")"
T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
INK='#4A2A12'

# Per rival: disc top and bottom, skin, hair colour, hair style, shirt.
#            top       bottom    skin      hair      style  shirt
RIVALS=(
  "#FFD6E0 #FF9FB8 #FFE0BD #5B3A29 long  #F06595"   # Mina
  "#C5F6FA #66D9E8 #F1C27D #2B2B2B short #1C7ED6"   # Jun
  "#FFF3BF #FFD43B #FFE0BD #8B4513 bun   #F76707"   # Hana
  "#D3F9D8 #8CE99A #E0AC69 #C68642 spiky #2F9E44"   # Theo
  "#E5DBFF #B197FC #FFE0BD #1F1F1F long  #7048E8"   # Sora
  "#FFE8CC #FFA94D #C68642 #3B2416 short #E8590C"   # Leo
  "#FFDEEB #FAA2C1 #F1C27D #D9480F bun   #D6336C"   # Yuna
  "#DBE4FF #91A7FF #FFE0BD #E8B04A spiky #364FC7"   # Otto
  "#FFE3E3 #FFA8A8 #8D5524 #1F1F1F long  #C92A2A"   # Rosa
  "#C3FAE8 #63E6BE #E0AC69 #2B2B2B spiky #0CA678"   # Kai
  "#F3F0FF #D0BFFF #FFE0BD #F4C27A long  #845EF7"   # Nell
  "#E7F5FF #74C0FC #FFE0BD #6B4226 short #1971C2"   # Ivan
  "#FFF0F6 #F783AC #F1C27D #2B2B2B bun   #A61E4D"   # Bora
  "#FFF9DB #FFE066 #FFE0BD #B5651D spiky #F59F00"   # Felix
  "#EBFBEE #69DB7C #8D5524 #1F1F1F bun   #2B8A3E"   # Ama
  "#FFF4E6 #FFC078 #C68642 #2B2B2B short #D9480F"   # Dario
  "#E3FAFC #99E9F2 #FFE0BD #F8E08E long  #1098AD"   # Lumi
  "#F8F0FC #E599F7 #E0AC69 #A0522D spiky #AE3EC9"   # Pip
  "#FFF5F5 #FF8787 #F1C27D #4A2A12 long  #E03131"   # Ines
  "#EDF2FF #748FFC #FFE0BD #8B5A2B short #4263EB"   # Tomas
)

# Hair in a 100x100 box: behind the head (back) and over it (front).
back() { case $1 in
  long) echo "fill '$2' roundrectangle 27,30 73,84 18,18" ;;
  bun)  echo "fill '$2' circle 50,15 50,5" ;;
  *)    echo "" ;;
esac; }
front() { case $1 in
  long)  echo "fill '$2' path 'M 29,50 C 26,24 40,19 50,19 C 62,19 75,24 71,50 C 67,38 58,32 48,34 C 40,36 32,40 29,50 Z'" ;;
  bun)   echo "fill '$2' path 'M 29,46 C 28,25 40,21 50,21 C 61,21 72,25 71,46 C 66,35 58,31 50,31 C 42,31 34,35 29,46 Z'" ;;
  spiky) echo "fill '$2' polygon 28,46 27,30 34,26 36,16 44,22 50,13 56,22 64,16 66,26 73,30 72,46 66,34 58,30 50,32 42,30 34,34" ;;
  *)     echo "fill '$2' path 'M 28,46 C 27,24 40,20 50,20 C 61,20 73,24 72,46 C 70,38 64,34 56,35 L 52,30 L 48,35 C 40,34 31,38 28,46 Z'" ;;
esac; }

face() { local skin=$1 hair=$2 style=$3 shirt=$4
  echo "stroke-linejoin round $(back "$style" "$hair")
  fill '$shirt' ellipse 50,104 34,30 0,360 fill '#FFFFFF40' ellipse 50,80 12,4 0,360
  fill '$skin' roundrectangle 44,60 56,78 4,4
  fill '$skin' circle 30,50 30,45 circle 70,50 70,45
  fill '$skin' ellipse 50,48 20,23 0,360
  $(front "$style" "$hair")
  fill '$INK' circle 42,50 42,46.8 circle 58,50 58,46.8
  fill '#FFFFFF' circle 43,49 43,48 circle 59,49 59,48
  fill '#FF8FA3A0' ellipse 36,57 4,2.5 0,360 ellipse 64,57 4,2.5 0,360
  fill none stroke '$INK' stroke-width 2.5 stroke-linecap round path 'M 44,58 Q 50,64 56,58'"; }

n=0
for r in "${RIVALS[@]}"; do
  read -r top bottom skin hair style shirt <<<"$r"
  n=$((n+1)); o=$(printf 'rival_%02d.png' $n)
  convert -size 400x400 gradient:"$top-$bottom" -draw "scale 4,4 $(face "$skin" "$hair" "$style" "$shirt")" "$T/f.png"
  # Round cut, then a light rim.
  convert "$T/f.png" \( -size 400x400 xc:none -fill white -draw "circle 200,200 200,4" \) -alpha set -compose DstIn -composite \
    -compose over -fill none -stroke '#FFFFFFD0' -strokewidth 10 -draw "circle 200,200 200,9" -resize 128x128 -strip PNG32:"$o"
done
echo "portraits made in $(pwd)"
