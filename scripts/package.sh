#!/usr/bin/env bash
# Builds the self-contained, precompiled game for one platform and packs it for players, in artifacts/:
#   linux-x64  Ostrel-<version>-linux-x64.tar.gz and ostrel_<version>_amd64.deb
#   win-x64    Ostrel-<version>-win-x64.zip
#   osx-arm64  Ostrel-<version>-osx-arm64.zip, holding Ostrel.app (signed ad hoc when made on macOS)
# Usage: scripts/package.sh RID
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-arm64) ;;
  *) echo "usage: scripts/package.sh linux-x64|win-x64|osx-arm64" >&2; exit 2 ;;
esac
need=(dotnet)
case "$rid" in
  linux-x64) need+=(tar dpkg-deb) ;;
  *) need+=(zip) ;;
esac
for tool in "${need[@]}"; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package.sh: $tool is needed for $rid and not found" >&2; exit 2; }
done

version="$(dotnet msbuild app -getProperty:Version)"
name="Ostrel-${version}-${rid}"
out="$PWD/artifacts"
work="$out/work-$rid"
rm -rf "$work"
mkdir -p "$work"

dotnet run --project tools/IconMaker -c Release -- "$work/icons" >/dev/null

publish=(dotnet publish app "-p:PublishProfile=$rid" -o "$work/publish" -nologo)
if [ "$rid" = win-x64 ]; then
  # The icon of the .exe in Explorer (the profile reads it).
  publish+=("-p:OstrelIcon=$work/icons/ostrel.ico")
fi
"${publish[@]}"
# Debug symbols are for developers; a bug report names the version instead.
find "$work/publish" -name '*.pdb' -delete

# A folder named like the archive, so that unpacking makes one folder.
pack_folder() {
  rm -rf "$work/$name"
  cp -a "$work/publish" "$work/$name"
}

case "$rid" in
  linux-x64)
    pack_folder
    cp "$work/icons/ostrel-256.png" "$work/$name/ostrel.png"
    tar -C "$work" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"

    deb="$work/deb"
    mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications"
    cp -a "$work/publish" "$deb/opt/ostrel"
    # Relative, so that the launcher also works in a tree unpacked with dpkg-deb -x.
    ln -s ../../opt/ostrel/Ostrel.App "$deb/usr/bin/ostrel"
    for size in 16 24 32 48 64 128 256 512; do
      mkdir -p "$deb/usr/share/icons/hicolor/${size}x${size}/apps"
      cp "$work/icons/ostrel-$size.png" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/ostrel.png"
    done
    cat > "$deb/usr/share/applications/ostrel.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Ostrel
Comment=Throw coloured pieces onto five columns and clear the board
Exec=ostrel
Icon=ostrel
Terminal=false
Categories=Game;LogicGame;
DESKTOP
    cat > "$deb/DEBIAN/control" <<CONTROL
Package: ostrel
Version: $version
Architecture: amd64
Maintainer: Ostrel <ostrel@localhost>
Section: games
Priority: optional
Installed-Size: $(du -sk "$deb" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu76 | libicu74 | libicu72 | libicu71 | libicu70, libssl3 | libssl3t64, libgl1, libx11-6, libxcursor1, libxrandr2, libxi6, libfontconfig1
Recommends: libasound2 | libasound2t64
Description: casual puzzle game
 Throw coloured pieces onto five columns, clear groups of three or more of
 one colour, and empty the board before your throws run out.
CONTROL
    dpkg-deb --root-owner-group -Zgzip --build "$deb" "$out/ostrel_${version}_amd64.deb" >/dev/null
    echo "$out/ostrel_${version}_amd64.deb"
    ;;
  win-x64)
    pack_folder
    (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
    echo "$out/$name.zip"
    ;;
  osx-arm64)
    app="$work/$name/Ostrel.app"
    rm -rf "$work/$name"
    mkdir -p "$app/Contents/Resources"
    cp -a "$work/publish" "$app/Contents/MacOS"
    cp "$work/icons/ostrel.icns" "$app/Contents/Resources/ostrel.icns"
    cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Ostrel</string>
  <key>CFBundleDisplayName</key><string>Ostrel</string>
  <key>CFBundleIdentifier</key><string>org.ostrel.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Ostrel.App</string>
  <key>CFBundleIconFile</key><string>ostrel.icns</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
    if [ "$(uname -s)" = Darwin ]; then
      # Apple silicon runs no unsigned code: an ad hoc signature lets the player's own Mac start it.
      codesign --force --deep --sign - "$app"
    fi
    (cd "$work/$name" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" Ostrel.app)
    echo "$out/$name.zip"
    ;;
esac
