#!/usr/bin/env bash
# Checks a Linux release package as a player's machine would run it: unpacked into a fresh folder and
# started with no dotnet on the PATH. Prints one line per check and, last, "N passed, N failed".
#
#   tools/package-check.sh artifacts/beatway-VERSION-linux-x64.tar.gz
set -uo pipefail
archive=$(realpath "$1")
version=$(basename "$archive" | sed -E 's/^beatway-(.*)-linux-x64\.tar\.gz$/\1/')
passed=0
failed=0
check() { # NAME CONDITION-EXIT-CODE DETAIL
  if [ "$2" -eq 0 ]; then passed=$((passed + 1)); echo "ok   $1"
  else failed=$((failed + 1)); echo "FAIL $1: $3"; fi
}

home=$(mktemp -d)
trap '[ -n "${KEEP_SHOT:-}" ] && cp "$home/shot.png" "$KEEP_SHOT"; rm -rf "$home"' EXIT
tar -xzf "$archive" -C "$home"
game=$home/beatway-$version-linux-x64/beatway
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

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
