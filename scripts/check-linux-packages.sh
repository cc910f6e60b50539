#!/usr/bin/env bash
# Unpacks the Linux packages made by scripts/package.sh linux-x64 (the archive, and the .deb with dpkg-deb -x)
# into temporary folders and starts each headless for 60 frames with no .NET to be found: no dotnet on the
# PATH and DOTNET_ROOT unset. Fails unless both exit 0 and the .deb holds its launcher, desktop entry and icons.
set -euo pipefail
cd "$(dirname "$0")/.."

version="$(dotnet msbuild app -getProperty:Version)"
archive="artifacts/Ostrel-${version}-linux-x64.tar.gz"
deb="artifacts/ostrel_${version}_amd64.deb"
for file in "$archive" "$deb"; do
  [ -f "$file" ] || { echo "check-linux-packages: $file is missing; run scripts/package.sh linux-x64 first" >&2; exit 1; }
done

scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
mkdir -p "$scratch/tar" "$scratch/deb" "$scratch/empty-path"
tar -xzf "$archive" -C "$scratch/tar"
dpkg-deb -x "$deb" "$scratch/deb"

for file in usr/share/applications/ostrel.desktop usr/share/icons/hicolor/48x48/apps/ostrel.png usr/share/icons/hicolor/256x256/apps/ostrel.png; do
  [ -f "$scratch/deb/$file" ] || { echo "check-linux-packages: the .deb has no $file" >&2; exit 1; }
done
grep -q '"includedFrameworks"' "$scratch/tar/Ostrel-${version}-linux-x64/Ostrel.App.runtimeconfig.json" \
  || { echo "check-linux-packages: the archive's build is not self-contained" >&2; exit 1; }
[ -L "$scratch/deb/usr/bin/ostrel" ] || { echo "check-linux-packages: the .deb has no launcher usr/bin/ostrel" >&2; exit 1; }

# The game with nothing of .NET around it: only what the package brought.
run_bare() {
  local name="$1" program="$2"
  if env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$scratch/empty-path" sh -c 'command -v dotnet' >/dev/null 2>&1; then
    echo "check-linux-packages: dotnet is still on the PATH" >&2; exit 1
  fi
  local code=0
  env -u DOTNET_ROOT -u DOTNET_ROOT_X64 PATH="$scratch/empty-path" HOME="$scratch/home-$name" \
    "$program" --headless --frames 60 --data-dir "$scratch/data-$name" >"$scratch/$name.log" 2>&1 || code=$?
  if [ "$code" -ne 0 ]; then
    echo "check-linux-packages: the $name build exited $code:" >&2
    cat "$scratch/$name.log" >&2
    exit 1
  fi
  head -n 1 "$scratch/data-$name/logs/ostrel.log"
  echo "check-linux-packages: the $name build ran 60 frames headless without .NET installed, exit 0"
}

run_bare archive "$scratch/tar/Ostrel-${version}-linux-x64/Ostrel.App"
run_bare deb "$scratch/deb/usr/bin/ostrel"
