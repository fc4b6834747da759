#!/usr/bin/env bash
# Builds the release packages players download: a self-contained, trimmed single-file game per runtime,
# with its native libraries beside it and the icon the game paints (a menu entry and its PNGs on Linux,
# built into the executable on Windows, an application bundle on macOS), the licences of everything
# inside and a short README.
#
#   tools/package.sh                 linux-x64, win-x64 and osx-arm64
#   tools/package.sh linux-x64 ...   only these
#
# Writes artifacts/beatway-VERSION-RID.tar.gz (.zip for Windows), each unpacking to one folder
# beatway-VERSION-RID/. Needs the .NET SDK and, for the runtimes other than this machine's, NuGet
# (the runtime packs come from there on the first run).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
project=src/Beatway.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version)
runtime_version=$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
work=$root/artifacts/work
mkdir -p "$root/artifacts"
rm -rf "$work"

# The icons, painted once by the game on this machine; every package carries the same pictures.
dotnet build "$project" -c Release -v quiet -nologo >/dev/null
icons=$work/icons
dotnet "$project/bin/Release/net10.0/Beatway.Desktop.dll" --write-icons "$icons" >/dev/null

# The oldest macOS a Mach-O file runs on, as its build-version load command names it ("15.0"); empty
# for a file that is not one. Read with od, so packaging needs nothing beyond the SDK.
macos_minimum() {
  local file=$1 commands at i command
  u32() { od -An -tu4 -j "$1" -N4 "$file" | tr -d ' '; }
  [ "$(u32 0)" = 4277009103 ] || return 0 # 0xfeedfacf: a 64-bit Mach-O, little-endian
  commands=$(u32 16) at=32
  for ((i = 0; i < commands; i++)); do
    command=$(u32 "$at")
    if [ "$command" = 50 ]; then # LC_BUILD_VERSION: platform, then the minimum as 16.8.8 bits
      local v; v=$(u32 $((at + 12)))
      echo "$((v >> 16)).$(((v >> 8) & 255))"
      return 0
    fi
    at=$((at + $(u32 $((at + 4)))))
  done
}

for rid in "${rids[@]}"; do
  # Windows gets a folder of assemblies rather than one file: Wine, the one Windows we can run here,
  # does not start a precompiled single file, and starts this.
  case "$rid" in
    linux-x64 | osx-arm64) exe=beatway single=true ;;
    win-x64) exe=beatway.exe single=false ;;
    *) echo "package.sh: $rid is not a runtime the game ships for (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  name=beatway-$version-$rid
  out=$work/$name
  echo "== $name"
  # The game's files go in the package's folder, or inside the application bundle on macOS.
  game=$out
  [ "$rid" = osx-arm64 ] && game=$out/Beatway.app/Contents/MacOS
  mkdir -p "$game"
  # Trimming is safe here: the engine's one use of reflection is annotated, raylib's bindings and
  # SQLitePCLRaw call their native libraries directly, and the settings are read without reflection.
  # Ahead-of-time code (ReadyToRun) for what trimming keeps: trimming drops the runtime's own
  # precompiled code, and without it the game takes about 0.3 s longer to its first frame. The Windows
  # build takes the painted icon as its executable's.
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:PublishSingleFile=$single -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:BeatwayIco="$icons/beatway.ico" \
    -o "$out/publish-tmp" >/dev/null
  # A single file keeps the managed code; the native libraries stay beside it, loaded from there. The
  # executable finds its game by the name built into it, so it can take the player's name.
  mv "$out/publish-tmp/Beatway.Desktop${exe#beatway}" "$game/$exe"
  find "$out/publish-tmp" -mindepth 1 -maxdepth 1 ! -name '*.pdb' -exec mv {} "$game/" \;
  rm -rf "$out/publish-tmp"

  case "$rid" in
    linux-x64) mkdir -p "$out/icons" && cp -R "$icons/hicolor" "$out/icons/" ;;
    osx-arm64)
      # A bundle Finder opens with a double-click: its description, the program and its libraries, the icon.
      # It asks for the newest macOS any of its binaries was built for (raylib's may ask more than .NET's).
      minimum=$(for f in "$game"/*; do macos_minimum "$f"; done | sort -V | tail -n 1)
      [ -n "$minimum" ] || { echo "package.sh: no macOS version found in the $rid binaries" >&2; exit 1; }
      mkdir -p "$out/Beatway.app/Contents/Resources"
      cp "$icons/beatway.icns" "$out/Beatway.app/Contents/Resources/"
      sed -e "s/@VERSION@/$version/" -e "s/@MINIMUM_MACOS@/$minimum/" tools/package/Info.plist > "$out/Beatway.app/Contents/Info.plist"
      ;;
  esac
  sed "s/@VERSION@/$version/" tools/package/README.txt > "$out/README.txt"
  mkdir -p "$out/licenses"
  cp tools/package/licenses/*.txt "$out/licenses/"
  runtime_pack=$packages/microsoft.netcore.app.runtime.$rid/$runtime_version
  cp "$runtime_pack/LICENSE.TXT" "$out/licenses/dotnet-runtime-LICENSE.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$out/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"

  rm -f "$root/artifacts/$name".*
  if [ "$rid" = win-x64 ]; then
    # Windows text files read best with CRLF line ends.
    for f in "$out/README.txt" "$out"/licenses/*.txt; do sed -i 's/\r*$/\r/' "$f"; done
    (cd "$work" && zip -qr -9 "$root/artifacts/$name.zip" "$name")
    echo "artifacts/$name.zip $(du -h "$root/artifacts/$name.zip" | cut -f1)"
  else
    [ "$rid" = linux-x64 ] && cp tools/package/beatway.desktop tools/package/install.sh "$out/"
    chmod +x "$game/$exe"
    tar -C "$work" --owner=0 --group=0 -czf "$root/artifacts/$name.tar.gz" "$name"
    echo "artifacts/$name.tar.gz $(du -h "$root/artifacts/$name.tar.gz" | cut -f1)"
  fi
done
rm -rf "$work"
