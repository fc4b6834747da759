#!/usr/bin/env bash
# Checks a release package as a player's machine would take it: unpacked into a fresh folder, the Linux
# game started with no dotnet on the PATH. Prints one line per check and, last, "N passed, N failed".
#
#   tools/package-check.sh artifacts/beatway-VERSION-linux-x64.tar.gz
#   tools/package-check.sh artifacts/beatway-VERSION-win-x64.zip         its executable's icon and
#                          subsystem, and the game under Wine (wine, python3)
#   tools/package-check.sh artifacts/beatway-VERSION-osx-arm64.tar.gz    the application bundle: its
#                          Info.plist, binaries and icon (python3; the game itself cannot run here)
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
archive=$(realpath "$1")
file=$(basename "$archive")
version=$(printf '%s' "$file" | sed -E 's/^beatway-(.*)-(linux-x64|win-x64|osx-arm64)\.(tar\.gz|zip)$/\1/')
rid=$(printf '%s' "$file" | sed -E 's/^beatway-.*-(linux-x64|win-x64|osx-arm64)\.(tar\.gz|zip)$/\1/')
passed=0
failed=0
check() { # NAME CONDITION-EXIT-CODE DETAIL
  if [ "$2" -eq 0 ]; then passed=$((passed + 1)); echo "ok   $1"
  else failed=$((failed + 1)); echo "FAIL $1: $3"; fi
}
finish() {
  echo "$passed passed, $failed failed"
  [ "$failed" -eq 0 ]
  exit
}

home=$(mktemp -d)
# Wine's server for the check's own prefix is waited for before its folder goes.
trap '[ -n "${KEEP_SHOT:-}" ] && cp "$home/shot.png" "$KEEP_SHOT"
  [ -d "$home/wine" ] && WINEPREFIX="$home/wine" wineserver -w
  rm -rf "$home"' EXIT
folder=$home/beatway-$version-$rid
case "$rid" in
  win-x64) unzip -q "$archive" -d "$home" ;;
  linux-x64 | osx-arm64) tar -xzf "$archive" -C "$home" ;;
  *) echo "package-check.sh: $file is not named beatway-VERSION-RID.tar.gz or .zip" >&2; exit 2 ;;
esac

# The binary formats are read by a small Python program; without python3 those checks fail, saying so.
formats() { # CHECK-NAME EXPECTED-START COMMAND ARGS...
  local name=$1 expect=$2 out code
  shift 2
  if ! command -v python3 >/dev/null 2>&1; then check "$name" 1 "python3 is not installed (apt-get install python3)"; return; fi
  out=$(python3 "$here/package-formats.py" "$@" 2>&1)
  code=$?
  check "$name" "$([ "$code" -eq 0 ] && case "$out" in "$expect"*) true ;; *) false ;; esac; echo $?)" "$out"
}

if [ "$rid" = win-x64 ]; then
  game=$folder/beatway.exe
  check "unpacks to beatway-$version-win-x64/beatway.exe" "$([ -f "$game" ]; echo $?)" "no executable $game"
  formats "beatway.exe is a windowed program with the game's icon at 16 to 256 px" \
    "windowed; icon of 7 PNG pictures: 16 24 32 48 64 128 256 px" pe "$game"
  if command -v wine >/dev/null 2>&1; then
    # A prefix of its own, made on the first start (about 10 s): no earlier Wine setup is relied on.
    wine() { env WINEPREFIX="$home/wine" WINEDEBUG=-all wine "$@"; }
    out=$(wine "$game" --version 2>/dev/null | tr -d '\r')
    check "under Wine, --version prints 'beatway $version'" "$([ "$out" = "beatway $version" ]; echo $?)" "printed '$out'"
    out=$(wine "$game" --help 2>/dev/null | tr -d '\r' | head -n 1)
    check "under Wine, --help prints the usage" "$([ "$out" = "usage: beatway [options]" ]; echo $?)" "printed '$out'"
    errors=$(wine "$game" --no-such-option 2>&1 >/dev/null | tr -d '\r')
    code=$(wine "$game" --no-such-option >/dev/null 2>&1; echo $?)
    check "under Wine, a wrong option prints one line and exits 2" \
      "$([ "$code" = 2 ] && [ "$(printf '%s\n' "$errors" | grep -c '^beatway: ')" = 1 ]; echo $?)" "exit $code, printed '$errors'"
    # Its data folder by the drive Wine maps the Unix root to.
    out=$(wine "$game" --headless --song 0 --autoplay --seed 1 --data-dir "Z:$home/ride" 2>&1 | tr -d '\r')
    json=$(printf '%s\n' "$out" | tail -n 1)
    ok=1
    case "$json" in '{"song":0,'*'"won":true,'*) ok=0 ;; esac
    check "under Wine, a headless autoplay ride of song 0 is won" "$ok" "printed '$out'"
    # With no --data-dir the game keeps its data in the system's place for it, %LOCALAPPDATA%\Beatway.
    wine "$game" --headless --frames 1 >/dev/null 2>&1
    local_data=$(find "$home/wine/drive_c/users" -mindepth 4 -maxdepth 4 -path '*/AppData/Local/Beatway' 2>/dev/null | head -n 1)
    check "under Wine, the data folder is %LOCALAPPDATA%\\Beatway" "$([ -f "$local_data/progress.db" ]; echo $?)" \
      "no progress.db under $home/wine/drive_c/users/*/AppData/Local/Beatway"
    # Started with no console (as by a double-click: Wine's start), a start that fails shows its line in a
    # message box titled Beatway, which Return closes; the exit code is still the start's.
    if command -v xvfb-run >/dev/null 2>&1 && command -v xdotool >/dev/null 2>&1; then
      : >"$home/not-a-folder"
      # A Wine server the earlier starts left running has no display to put the box on.
      WINEPREFIX="$home/wine" wineserver -w
      out=$(WINEPREFIX="$home/wine" WINEDEBUG=-all xvfb-run -a -s "-screen 0 800x600x24" bash -c '
        wine start /wait /unix "$1" --data-dir "Z:$2" </dev/null >/dev/null 2>&1 &
        game=$!
        for _ in $(seq 40); do box=$(xdotool search --name "^Beatway\$" 2>/dev/null | head -n 1); [ -n "$box" ] && break; sleep 0.5; done
        [ -n "$box" ] && xdotool key --window "$box" Return 2>/dev/null
        wait $game
        echo "box '\''$box'\'', exit $?"' _ "$game" "$home/not-a-folder" 2>/dev/null)
      check "under Wine without a console, an unusable data folder is told in a message box" \
        "$(case "$out" in "box '"[0-9]*"', exit 1") true ;; *) false ;; esac; echo $?)" "$out"
    else
      check "under Wine without a console, a failed start is told in a message box" 1 "needs xvfb-run and xdotool (apt-get install xvfb xauth xdotool)"
    fi
  else
    check "the game starts under Wine" 1 "wine is not installed (apt-get install wine64)"
  fi
  finish
fi

if [ "$rid" = osx-arm64 ]; then
  app=$folder/Beatway.app
  check "unpacks to beatway-$version-osx-arm64/Beatway.app" "$([ -d "$app/Contents" ]; echo $?)" "no bundle $app"
  formats "Info.plist describes the bundle (version $version, executable, icon, high resolution, macOS its binaries need)" \
    "" plist "$app" "$version"
  formats "the executable and raylib's and SQLite's libraries are arm64 binaries" "beatway arm64 executable" \
    macho "$app/Contents/MacOS/beatway" "$app/Contents/MacOS/libraylib.dylib" "$app/Contents/MacOS/libe_sqlite3.dylib"
  formats "beatway.icns holds the icon at 128, 256, 512 and 1024 px" "" icns "$app/Contents/Resources/beatway.icns"
  check "README.txt and the licences beside the bundle" \
    "$([ -f "$folder/README.txt" ] && [ -f "$folder/licenses/raylib.txt" ]; echo $?)" "missing from $folder"
  finish
fi

game=$folder/beatway
check "unpacks to beatway-$version-linux-x64/beatway" "$([ -x "$game" ]; echo $?)" "no executable $game"

# The PATH without dotnet: folders that hold it are replaced by copies of links to all else they hold.
shadow=$home/path
mkdir -p "$shadow"
path=
IFS=: read -ra dirs <<<"$PATH"
for d in "${dirs[@]}"; do
  [ -d "$d" ] || continue
  if [ -e "$d/dotnet" ]; then
    s=$shadow/$(printf '%s' "$d" | tr / _)
    mkdir -p "$s"
    ln -s "$d"/* "$s/"
    rm "$s/dotnet"
    d=$s
  fi
  path=${path:+$path:}$d
done
run() { env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$path" HOME="$home" "$@"; }
check "no dotnet on the PATH" "$(run sh -c 'command -v dotnet' >/dev/null; [ $? -ne 0 ]; echo $?)" "dotnet is still found"

out=$(run "$game" --version 2>&1)
check "--version prints 'beatway $version'" "$([ "$out" = "beatway $version" ]; echo $?)" "printed '$out'"

out=$(run "$game" --headless --song 0 --autoplay --seed 1 --data-dir "$home/ride" 2>&1)
json=$(printf '%s\n' "$out" | tail -n 1)
ok=1
case "$json" in '{"song":0,'*'"won":true,'*) ok=0 ;; esac
check "a headless autoplay ride of song 0 is won" "$ok" "printed '$out'"

if command -v xvfb-run >/dev/null 2>&1; then
  shot=$home/shot.png
  out=$(run xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --song 0 --autoplay --frames 60 --screenshot "$shot" --data-dir "$home/window" 2>&1)
  code=$?
  check "60 frames of a ride in a window under Xvfb" "$code" "exit $code: $out"
  # A 540 x 960 PNG (its header says so) with a picture in it: a blank frame packs into a few KB.
  size=$(od -An -tu1 -j16 -N8 "$shot" 2>/dev/null | tr -s ' ' | sed 's/^ //')
  bytes=$(stat -c %s "$shot" 2>/dev/null || echo 0)
  check "the screenshot is a 540x960 picture" "$([ "$size" = "0 0 2 28 0 0 3 192" ] && [ "$bytes" -gt 50000 ]; echo $?)" \
    "header sizes '$size', $bytes bytes"
  font=$(grep -o 'fonts from [^,]*' "$home/window/beatway.log" 2>/dev/null)
  check "the window found the system's font" "$(printf '%s' "$font" | grep -q 'fonts from /'; echo $?)" "log says '$font'"
else
  check "60 frames in a window under Xvfb" 1 "xvfb-run is not installed (apt-get install xvfb xauth)"
fi

menu=$home/menu
run env XDG_DATA_HOME="$menu" "$(dirname "$game")/install.sh" >/dev/null 2>&1
exec_line=$(grep '^Exec=' "$menu/applications/beatway.desktop" 2>/dev/null)
check "install.sh puts the menu entry and its icons in place" \
  "$([ "$exec_line" = "Exec=\"$game\"" ] && [ -f "$menu/icons/hicolor/48x48/apps/beatway.png" ]; echo $?)" "entry says '$exec_line'"
run env XDG_DATA_HOME="$menu" "$(dirname "$game")/install.sh" --uninstall >/dev/null 2>&1
left=$(find "$menu" -type f 2>/dev/null | wc -l)
check "install.sh --uninstall takes them away" "$([ "$left" -eq 0 ]; echo $?)" "$left files left"

finish
