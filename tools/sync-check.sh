#!/usr/bin/env bash
# Measures how far the heard music is from the picture: rides each song named (default 0) with autoplay
# in a window under Xvfb, through a null sink of a PulseAudio server of its own, and prints the median
# and spread of heard minus shown over the beats. --paplay checks the recorder itself on a plain paplay
# of the exported song. Needs pulseaudio, pulseaudio-utils and xvfb. Exit 1 when a target is missed.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/SyncCheck -c Release -v q -nologo >/dev/null
exec dotnet tools/SyncCheck/bin/Release/net10.0/SyncCheck.dll "$@"
