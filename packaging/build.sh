#!/usr/bin/env bash
# Builds the release archives of PicQuiz into out/, each self-contained (no .NET needed where it runs):
#   out/picquiz-VERSION-linux-x64.tar.gz, ...-linux-arm64.tar.gz   the game's folder with a .desktop entry and its icon
#   out/picquiz-VERSION-win-x64.zip                                 the game's folder
#   out/picquiz-VERSION-osx-x64.zip, ...-osx-arm64.zip              PicQuiz.app (Info.plist, icon, assets in Resources)
# Each is the shipped build (packaging/Shipped.props), the one the benchmarks in bench/ measure.
# Usage: packaging/build.sh [RID...]   (default: all five). Needs the .NET SDK, tar and zip.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/PicQuiz/PicQuiz.csproj)
out="$PWD/out"
work="$out/work"
mkdir -p "$out"

# The native libraries the game loads, by file name for each system; a missing one is reported.
natives() {
  case "$1" in
    win-*) echo "raylib.dll e_sqlite3.dll libSkiaSharp.dll" ;;
    osx-*) echo "libraylib.dylib libe_sqlite3.dylib libSkiaSharp.dylib" ;;
    *) echo "libraylib.so libe_sqlite3.so libSkiaSharp.so" ;;
  esac
}

# The game published for system $1 into $2 as the shipped build (packaging/Shipped.props); further arguments
# go to the publish.
publish() {
  local rid=$1 dir=$2
  shift 2
  rm -rf "$dir"
  dotnet publish src/PicQuiz -c Release -r "$rid" -p:Shipped=true "$@" -o "$dir" -v quiet -nologo
  for lib in $(natives "$rid"); do
    if [ ! -e "$dir/$lib" ]; then
      echo "warning: $rid: $lib is not in the package (none is published for this system); the game needs it installed where it looks for native libraries" >&2
    fi
  done
}

# Numbers as bytes, big-endian (be32) and little-endian (le16, le32).
byte() { printf "\\x$(printf %02x $(($1 & 255)))"; }
be32() { byte $(($1 >> 24)); byte $(($1 >> 16)); byte $(($1 >> 8)); byte "$1"; }
le16() { byte "$1"; byte $(($1 >> 8)); }
le32() { le16 "$1"; le16 $(($1 >> 16)); }

# An .icns file holding one 256 px PNG (type ic08).
icns() {
  local png=$1 dest=$2 n
  n=$(stat -c %s "$png")
  { printf 'icns'; be32 $((16 + n)); printf 'ic08'; be32 $((8 + n)); cat "$png"; } > "$dest"
}

# An .ico file holding one 256 px PNG (a size byte of 0 means 256).
ico() {
  local png=$1 dest=$2 n
  n=$(stat -c %s "$png")
  { le16 0; le16 1; le16 1; byte 0; byte 0; byte 0; byte 0; le16 1; le16 32; le32 "$n"; le32 22; cat "$png"; } > "$dest"
}

linux() {
  local rid=$1 name="picquiz-$version-$1"
  local dir="$work/$name"
  publish "$rid" "$dir"
  cp packaging/picquiz.png "$dir/picquiz.png"
  cat > "$dir/picquiz.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=PicQuiz
Comment=Guess the word behind each picture
Exec=PicQuiz
Icon=picquiz
Terminal=false
Categories=Game;LogicGame;
DESKTOP
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
}

windows() {
  local rid=$1 name="picquiz-$version-$1"
  mkdir -p "$work"
  ico packaging/picquiz.png "$work/picquiz.ico"
  publish "$rid" "$work/$name" -p:ApplicationIcon="$work/picquiz.ico"
  rm -f "$work/picquiz.ico"
  rm -f "$out/$name.zip"
  (cd "$work" && zip -qr "$out/$name.zip" "$name")
}

macos() {
  local rid=$1 name="picquiz-$version-$1"
  local app="$work/$name/PicQuiz.app"
  rm -rf "$work/$name"
  publish "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  # Contents/MacOS holds code only, so that the bundle can be signed: the game finds its assets in Resources,
  # and macOS takes the icon from the bundle's .icns, not from the picture the other systems give the window.
  mv "$app/Contents/MacOS/assets" "$app/Contents/Resources/assets"
  rm -f "$app/Contents/MacOS/picquiz.png"
  icns packaging/picquiz.png "$app/Contents/Resources/PicQuiz.icns"
  cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>PicQuiz</string>
  <key>CFBundleDisplayName</key><string>PicQuiz</string>
  <key>CFBundleIdentifier</key><string>io.github.picquiz</string>
  <key>CFBundleExecutable</key><string>PicQuiz</string>
  <key>CFBundleIconFile</key><string>PicQuiz</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>14.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.word-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  rm -f "$out/$name.zip"
  (cd "$work/$name" && zip -qry "$out/$name.zip" PicQuiz.app)
}

for rid in "${rids[@]}"; do
  echo "building $rid"
  case "$rid" in
    linux-*) linux "$rid" ;;
    win-*) windows "$rid" ;;
    osx-*) macos "$rid" ;;
    *) echo "unknown system: $rid" >&2; exit 2 ;;
  esac
done

rm -rf "$work"
ls -l "$out"
