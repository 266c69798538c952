#!/usr/bin/env bash
# Runs one benchmark: bench/run.sh thumbnails|md5|copy|probe|list|playback|immersive|import|reset|playlist|browser|tracker
# Its last line reads "NAME: ratio R (ours X s, baseline Y s)", R = ours / baseline, lower is better;
# thumbnails adds our peak memory to each of its clips' lines (a 20 min 4K and a 60 min 1080p clip before its own);
# reset times the app reset over 200 videos of pictures against rm removing the same files;
# playlist opens a playlist of 1,000 videos (the ratio) and drags a row across 500 of them (frame times);
# browser opens a folder of 200 folders and 5,000 videos (listing + first frame) against 200 ms;
# tracker plays a clip in the app's goggles view while a head motion comes in at 250 Hz over loopback: its ratio is
#   the p95 age of the pose a frame shows against one 60 Hz frame, with the CPU against the mouse head and a flood's frame times;
# list also prints the star toggle in a library of 2,000 videos ("toggle: ratio R", against one 60 Hz frame);
# list and playlist then run the real app on 10,000 videos (lines "list 10000: ...", "playlist 10000: ...",
# "star toggle, 10000 videos: ...": rebuild or open + first frame, scrolling, rest CPU, memory);
# playback and import run the app itself (bench/Shared/AppSession) in a window: playback against mpv's own
# player (CPU, drops, peak memory per clip, the first frame, CPU at rest; and "playback 1080p30 mirror: ...", full screen
# with the onlookers' mirror against the same without it, on an Xvfb of its own split into two monitors), import of 100 clips named on the
# command line against ffprobe + cp of the same files;
# immersive plays 360° clips (3840x1920 mono and top-and-bottom) in the app's goggles view with the head turning
# against mpv projecting the same file to a flat 1920x1080 view (v360): CPU, drops, peak memory per clip, the mono ratio
#   (while working on it: BENCH_SECONDS=20 for shorter clips, BENCH_ONLY=mono, BENCH_SHOT=dir for a picture of the eyes);
# Work files go to $BENCH_DIR (default /tmp/lensdeck-bench) and are reused between runs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if [ $# -ne 1 ]; then
  echo "usage: $0 thumbnails|md5|copy|probe|list|playback|immersive|import|reset|playlist|browser|tracker" >&2
  exit 2
fi
case "$1" in
  list) project=ListBench ;;
  playlist) project=PlaylistBench ;;
  playback|immersive) project=PlaybackBench ;;
  import) project=ImportBench ;;
  reset) project=ResetBench ;;
  browser) project=BrowserBench ;;
  tracker) project=TrackerBench ;;
  *) project=Bench ;;
esac
if [ "$1" = playback ] || [ "$1" = immersive ]; then
  # The baseline is mpv's own player; the clips are made with ffmpeg; both play on a virtual display.
  "$here/../scripts/setup.sh" --test
  if ! command -v mpv >/dev/null; then
    if [ "$(id -u)" = 0 ]; then apt-get install -y -qq --no-install-recommends mpv >/dev/null
    else echo "The playback benchmark needs mpv: sudo apt-get install -y mpv" >&2; exit 1; fi
  fi
fi
dotnet build "$here/$project/$project.csproj" -c Release -v quiet -nologo >/dev/null
# tracker, list, playlist and import drive the real app in a window (list, playlist and import with xdotool)
if [ "$1" = tracker ] || [ "$1" = list ] || [ "$1" = playlist ] || [ "$1" = import ]; then "$here/../scripts/setup.sh" --test; fi
if { [ "$1" = playback ] || [ "$1" = immersive ] || [ "$1" = tracker ] || [ "$1" = list ] || [ "$1" = playlist ] || [ "$1" = import ]; } && [ -z "${DISPLAY:-}" ]; then
  # The window (and mpv's own player) need a display: a virtual one of 1920x1080.
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$here/$project/bin/Release/net10.0/$project.dll" "$1"
fi
exec dotnet "$here/$project/bin/Release/net10.0/$project.dll" "$1"
