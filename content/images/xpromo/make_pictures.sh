#!/usr/bin/env bash
# Draws the cross-promotion pictures for our sister games: shop and quit banners,
# special-offer banners, list cells, app icons and reward icons.
# Needs ImageMagick and the DejaVu fonts. Run it again after changing a colour or text.
set -euo pipefail
cd "$(dirname "$0")"
F=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
INK='#4A2A12'          # dark outline of every title and icon
CREAM='#FFF6E5'; RIM='#E9C893'

# Per game (app id): gradient top and bottom, title, tagline.
declare -A TOP=([2]='#FFC9D9' [3]='#C3F2D6' [4]='#FFE6AE' [5]='#AEE7FF')
declare -A BOT=([2]='#FF8FAB' [3]='#62C3E6' [4]='#FF9F5A' [5]='#3F8FE0')
declare -A NAME=([2]='Twin Tiles' [3]='Bubble Garden' [4]='Star Bakery' [5]='Ocean Pals')
declare -A TAG=([2]='Match pairs, clear the board!' [3]='Pop bubbles, grow flowers!' [4]='Bake sweet star treats!' [5]='Swim with friendly fish!')

# Motifs in a 100x100 box (MVG).
HEART="path 'M 0,18 C -22,4 -18,-16 -8,-16 C -3,-16 0,-11 0,-8 C 0,-11 3,-16 8,-16 C 18,-16 22,4 0,18 Z'"
tile() { echo "push graphic-context translate $1,$2 rotate $3
  fill '#00000030' roundrectangle -26,-30 30,38 12,12
  fill '$CREAM' stroke '$RIM' stroke-width 3 roundrectangle -28,-34 28,34 12,12
  stroke none fill '$4' $HEART
  fill '#FFFFFF90' ellipse 6,-6 5,3 0,360 pop graphic-context"; }
motif_2() { tile 36 54 -12 '#FF6B8A'; tile 68 48 10 '#FF6B8A'; }
motif_3() { echo "stroke '#2F9E44' stroke-width 6 line 36,66 38,97 stroke none
  fill '#51CF66' ellipse 50,86 12,6 -30,330
  fill '#FF8FB1' stroke '#D6336C' stroke-width 2
  circle 36,41 36,28 circle 50,51 50,38 circle 45,67 45,54 circle 27,67 27,54 circle 22,51 22,38
  fill '#FFD43B' stroke '#F08C00' circle 36,56 36,46
  fill '$INK' stroke none circle 32,55 32,53 circle 40,55 40,53
  fill '#FFFFFF66' stroke '#FFFFFF' stroke-width 2.5 circle 76,32 76,15 circle 84,68 84,57 circle 62,10 62,3
  fill '#FFFFFF' stroke none ellipse 70,25 5,3 -40,320 ellipse 80,64 3,2 0,360"; }
STAR='50,10 62.9,36.2 91.8,40.4 70.9,60.8 75.9,89.6 50,76 24.1,89.6 29.1,60.8 8.2,40.4 37.1,36.2'
motif_4() { echo "stroke-linejoin round fill '#00000030' stroke '#00000030' stroke-width 5 translate 2,4 polygon $STAR translate -2,-4
  fill '#F7B955' stroke '#B8682A' stroke-width 4 polygon $STAR
  stroke none fill '#FFD98A' translate 50,54 scale 0.62,0.62 translate -50,-54 polygon $STAR
  translate 50,54 scale 1.613,1.613 translate -50,-54
  fill '$INK' circle 42,53 42,49.5 circle 58,53 58,49.5
  fill none stroke '$INK' stroke-width 3 stroke-linecap round path 'M 43,62 Q 50,69 57,62'
  stroke none fill '#FF8FA3' ellipse 36,61 4,2.5 0,360 ellipse 64,61 4,2.5 0,360
  fill '#FF6B8A' roundrectangle 47,22 53,26 2,2 fill '#74C0FC' roundrectangle 30,42 36,45 2,2 fill '#51CF66' roundrectangle 64,40 70,43 2,2"; }
motif_5() { echo "stroke-linejoin round fill '#FF922B' stroke '#D9480F' stroke-width 3
  polygon 70,52 95,32 90,52 95,72 path 'M 36,30 Q 50,14 62,32 Z'
  fill '#FFA94D' ellipse 44,54 32,24 0,360
  fill '#FFE8CC' stroke none ellipse 50,60 6,14 0,360 fill '#FFE8CC' ellipse 62,58 4,11 0,360
  fill '#FFFFFF' stroke '$INK' stroke-width 2 circle 28,47 28,38
  fill '$INK' stroke none circle 29,48 29,43.5 fill '#FFFFFF' circle 27,46 27,44.8
  fill none stroke '$INK' stroke-width 3 stroke-linecap round path 'M 18,62 Q 26,69 34,62'
  stroke none fill '#FF8FA3' ellipse 40,62 4,2.5 0,360
  fill '#FFFFFF66' stroke '#FFFFFF' stroke-width 2 circle 14,24 14,17 circle 24,10 24,6
  fill '#FFC9DE' stroke '#D6336C' stroke-width 2 path 'M 84,98 L 75,84 Q 84,75 93,84 Z'
  stroke-width 1.5 line 84,97 79,85 line 84,97 84,80 line 84,97 89,85"; }

# Reward icons in the same 100x100 box.
reward_coin() { echo "fill '#00000030' circle 52,56 52,14
  fill '#FFD43B' stroke '#E67700' stroke-width 5 circle 50,50 50,10
  fill '#FFE066' stroke '#F59F00' stroke-width 3 circle 50,50 50,22
  stroke none fill '#F59F00' translate 50,52 scale 0.48,0.48 translate -50,-54 polygon $STAR
  translate 50,54 scale 2.083,2.083 translate -50,-52 fill '#FFFFFFB0' ellipse 36,30 9,5 -40,320"; }
reward_gem() { echo "stroke-linejoin round fill '#00000030' polygon 32,18 72,18 94,42 52,94 10,42
  fill '#74C0FC' stroke '#1864AB' stroke-width 4 polygon 30,14 70,14 90,38 50,90 10,38
  stroke-width 2 fill '#A5D8FF' polygon 30,14 70,14 62,38 38,38 fill '#4DABF7' polygon 38,38 62,38 50,90
  fill none line 10,38 90,38 stroke none fill '#FFFFFFC0' polygon 34,18 46,18 40,32"; }
reward_heart() { echo "fill '#00000030' translate 52,54 scale 2.3,2.3 $HEART
  translate -1,-1.3 fill '#FF6B6B' stroke '#C92A2A' stroke-width 2 $HEART
  stroke none fill '#FFFFFFB0' ellipse -9,-7 4,2.5 -40,320"; }
reward_pearl() { echo "fill '#00000030' ellipse 52,86 30,7 0,360
  fill '#F8F0FC' stroke '#9C36B5' stroke-width 4 circle 50,50 50,12
  stroke none fill '#EBD7F5' ellipse 56,58 28,26 0,360 fill '#F8F0FC' ellipse 46,44 24,22 0,360
  fill '#FFFFFF' ellipse 38,34 10,6 -40,320 circle 74,22 74,19 fill '#FFF3BF' polygon 82,8 84,16 92,18 84,20 82,28 80,20 72,18 80,16"; }
reward_peri() { echo "stroke-linejoin round fill '#00000030' polygon 52,10 92,44 52,96 12,44
  fill '#B197FC' stroke '#5F3DC4' stroke-width 4 polygon 50,6 90,40 50,92 10,40
  stroke-width 2 fill '#D0BFFF' polygon 50,6 90,40 50,48 10,40 fill '#9775FA' polygon 10,40 50,48 50,92
  stroke none fill '#FFFFFFC0' polygon 48,14 30,34 42,34"; }

# draw OUT SIZE MVG: renders a 100-box drawing at SIZE pixels.
draw() { convert -size 400x400 xc:none -draw "scale 4,4 $3" -resize "$2x$2" "$1"; }
# fit TEXT MAXW PS: the largest point size up to PS whose text fits MAXW.
fit() { local ps=$3; while (( $(convert -font $F -pointsize $ps label:"$1" -format %w info:) > $2 )); do ps=$((ps-1)); done; echo $ps; }
# card OUT W H ID: cream frame around the game's gradient with soft light dots.
card() { local w=$2 h=$3 iw=$(($2-14)) ih=$(($3-14))
  convert -size ${iw}x${ih} gradient:"${TOP[$4]}-${BOT[$4]}" -fill '#FFFFFF26' \
    -draw "circle $((iw*3/4)),$((ih/5)) $((iw*3/4+ih/3)),$((ih/5))" -draw "circle $((iw/3)),$((ih)) $((iw/3+ih/2)),$((ih))" \
    -draw "circle $((iw-20)),$((ih-10)) $((iw)),$((ih-10))" \
    \( -size ${iw}x${ih} xc:none -fill white -draw "roundrectangle 0,0 $((iw-1)),$((ih-1)) 16,16" \) -compose DstIn -composite "$T/in.png"
  convert -size ${w}x${h} xc:none -fill "$CREAM" -stroke "$RIM" -strokewidth 3 -draw "roundrectangle 1.5,1.5 $((w-2)),$((h-2)) 22,22" \
    "$T/in.png" -geometry +7+7 -compose over -composite -fill none -stroke '#FFFFFF90' -strokewidth 2 \
    -draw "roundrectangle 10,10 $((w-11)),$((h-11)) 14,14" "$1"; }
# title OUT X Y PS TEXT: bold white text with a dark outline and a drop shade.
title() { mogrify -font $F -pointsize $4 -gravity NorthWest -fill '#00000040' -stroke '#00000040' -strokewidth 8 -annotate +$2+$(($3+3)) "$5" \
  -fill "$INK" -stroke "$INK" -strokewidth 7 -annotate +$2+$3 "$5" -stroke none -fill white -annotate +$2+$3 "$5" "$1"; }
# pill OUT X Y W H TEXT [colour set]: the green (or orange) button.
pill() { local hi=${7:-'#7FE07A'} lo=${8:-'#3FAE48'} dk=${9:-'#2E7D32'} ps=$(fit "$6" $(($4-20)) $(($5*5/10)))
  convert -size $(($4+2))x$(($5+5)) xc:none -fill '#00000035' -draw "roundrectangle 1,4 $4,$(($5+4)) $(($5/2)),$(($5/2))" \
    -fill "$lo" -stroke "$dk" -strokewidth 2 -draw "roundrectangle 1,1 $4,$5 $(($5/2)),$(($5/2))" \
    -stroke none -fill "$hi" -draw "roundrectangle 5,4 $(($4-4)),$(($5/2)) $(($5/4)),$(($5/4))" \
    -font $F -pointsize $ps -gravity center -fill "$dk" -stroke "$dk" -strokewidth 4 -annotate +0+0 "$6" -stroke none -fill white -annotate +0+0 "$6" "$T/pill.png"
  mogrify -draw "image over $2,$3 0,0 '$T/pill.png'" "$1"; }
# tag OUT X Y TEXT PS: a cream label under the title.
tag() { local w=$(( $(convert -font $F -pointsize $5 label:"$4" -format %w info:) + 24 )) h=$(($5*17/10))
  mogrify -fill '#FFF6E5E0' -stroke "$RIM" -strokewidth 1.5 -draw "roundrectangle $2,$3 $(($2+w)),$(($3+h)) $((h/2)),$((h/2))" \
    -font $F -pointsize $5 -gravity NorthWest -stroke none -fill '#7A4A1E' -annotate +$(($2+12))+$(($3+h/2-$5*6/10)) "$4" "$1"; }
place() { mogrify -draw "image over $2,$3 0,0 '$4'" "$1"; }

for id in 2 3 4 5; do
  draw "$T/m$id.png" 140 "$(motif_$id)"; draw "$T/mi$id.png" 96 "$(motif_$id)"
  # Cash-shop banner 600x150.
  o=banner_${id}_shop.png; card $o 600 150 $id; place $o 14 5 "$T/m$id.png"
  title $o 162 26 $(fit "${NAME[$id]}" 290 44) "${NAME[$id]}"; tag $o 164 88 "${TAG[$id]}" 15; pill $o 462 52 118 46 'Play now'
  # Quit-popup banner 500x170.
  o=banner_${id}_quit.png; card $o 500 170 $id; place $o 12 15 "$T/m$id.png"
  title $o 158 30 $(fit "${NAME[$id]}" 300 44) "${NAME[$id]}"; tag $o 160 92 "${TAG[$id]}" 15; pill $o 340 122 136 36 'Play now'
  # Promotion list cell 480x160.
  o=cell_$id.png; card $o 480 160 $id; place $o 12 10 "$T/m$id.png"
  title $o 156 24 $(fit "${NAME[$id]}" 300 40) "${NAME[$id]}"; tag $o 158 80 "${TAG[$id]}" 14; pill $o 330 112 128 34 'Install'
  # App icon 128x128.
  o=icon_$id.png
  convert -size 128x128 gradient:"${TOP[$id]}-${BOT[$id]}" -alpha set \( -size 128x128 xc:none -fill white -draw "roundrectangle 0,0 127,127 28,28" \) -compose DstIn -composite \
    -compose over -fill none -stroke '#FFFFFFB0' -strokewidth 3 -draw "roundrectangle 4,4 123,123 24,24" "$T/mi$id.png" -geometry +16+18 -composite $o
done

for r in coin gem heart pearl peri; do draw reward_$r.png 96 "$(reward_$r)"; done

# Special offers: the game, the reward and what to do for it.
draw "$T/rp.png" 54 "$(reward_peri)"; draw "$T/rc.png" 54 "$(reward_coin)"
offer() { local id=$1 ico=$2 line=$3 btn=$4
  o=offer_${id}_shop.png; card $o 600 150 $id; place $o 14 5 "$T/m$id.png"
  title $o 162 18 $(fit "${NAME[$id]}" 280 38) "${NAME[$id]}"; place $o 160 76 "$ico"; tag $o 216 88 "$line" 15
  pill $o 466 14 112 28 'SPECIAL' '#FF8FA3' '#F03E6B' '#A61E4D'; pill $o 462 60 118 46 "$btn"
  o=offer_${id}_quit.png; card $o 500 170 $id; place $o 12 15 "$T/m$id.png"
  title $o 158 22 $(fit "${NAME[$id]}" 300 38) "${NAME[$id]}"; place $o 156 74 "$ico"; tag $o 212 86 "$line" 14
  pill $o 16 12 100 24 'SPECIAL' '#FF8FA3' '#F03E6B' '#A61E4D'; pill $o 340 124 136 34 "$btn"; }
offer 5 "$T/rp.png" 'Install and get 30 peri' 'Install'
offer 3 "$T/rc.png" 'Reach stage 10: 1500 coins' 'Play now'
# The game loads 8-bit RGBA pictures.
for f in banner_*.png offer_*.png cell_*.png icon_*.png reward_*.png; do convert "$f" -strip PNG32:"$f"; done
echo "pictures made in $(pwd)"
