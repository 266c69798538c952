#!/usr/bin/env bash
# Runs one benchmark: bench/run.sh thumbnails|md5|copy|probe|list|playback
# Its last line reads "NAME: ratio R (ours X s, baseline Y s)", R = ours / baseline, lower is better.
# list also prints the star toggle in a library of 2,000 videos ("toggle: ratio R", against one 60 Hz frame).
# Work files go to $BENCH_DIR (default /tmp/lensdeck-bench) and are reused between runs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if [ $# -ne 1 ]; then
  echo "usage: $0 thumbnails|md5|copy|probe|list|playback" >&2
  exit 2
fi
case "$1" in
  list) project=ListBench ;;
  playback) project=PlaybackBench ;;
  *) project=Bench ;;
esac
dotnet build "$here/$project/$project.csproj" -c Release -v quiet -nologo >/dev/null
if [ "$1" = playback ] && [ -z "${DISPLAY:-}" ]; then
  # The window and mpv's own player need a display: a virtual one of 1920x1080.
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$here/$project/bin/Release/net10.0/$project.dll" "$1"
fi
exec dotnet "$here/$project/bin/Release/net10.0/$project.dll" "$1"
