#!/bin/sh
# Renders every sound of the game into assets/Music. The music is encoded with oggenc and
# checked as oggdec decodes it (Debian's vorbis-tools), which this script installs when they are
# missing. They are needed here only: the game neither builds nor plays with them.
#   tools/SoundGen/make.sh [name ...]     (names limit the run to those sounds)
set -eu
repo=$(cd "$(dirname "$0")/../.." && pwd)
if ! command -v oggenc >/dev/null 2>&1 || ! command -v oggdec >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
    $sudo apt-get install -y vorbis-tools
fi
exec dotnet run --project "$repo/tools/SoundGen" -c Release -- "$repo/assets" "$@"
