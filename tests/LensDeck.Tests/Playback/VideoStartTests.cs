/*
 * Checks the order in which the controller starts a prepared video and the reason it reports when
 * one ends. Opened builds a harness whose decoder holds back its prepared signal, so a test can
 * add step handlers first and then release the start with CompletePrepare. The decoder's call list
 * and handlers registered through OnVideoStart together show what ran in which step. The ending
 * test uses a plain harness instead and listens to videoEnded.
 */
using Engine.Input;
using Engine.Media;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>The controller's start of a prepared video, step by step, and its end with a reason.</summary>
[Collection("App")]
public sealed class VideoStartTests
{
    /// <summary>
    /// Each value leaves a trace in the start: the layout sets the screen's width, audio track 2 is
    /// selected, and 120 becomes the seek position.
    /// </summary>
    const string State = "{\"resumePosition\": 120, \"stereoLayout\": \"sbs\", \"audioTrack\": 2, \"subtitleTrack\": \"\"}";

    /// <summary>A side-by-side video with a stored state and a subtitle file beside it, opened but not yet prepared.</summary>
    static PlaybackHarness Opened()
    {
        var h = new PlaybackHarness(prepare: a =>
        {
            var folder = Path.Combine(a.Host.Root, "videos");
            Directory.CreateDirectory(folder);
            // The subtitle file shares its base name with movie.mp4, which is how the start finds
            // it; plain.mp4 has none beside it.
            File.WriteAllText(Path.Combine(folder, "movie.srt"), "1\n00:00:01,000 --> 00:00:03,000\n字幕\n");
            Write(a.Host.DataDir, Video("id0", "動画0", path: Path.Combine(folder, "movie.mp4")), Video("id1", "動画1", path: Path.Combine(folder, "plain.mp4")));
            Directory.CreateDirectory(Path.Combine(a.Host.DataDir, "videoState"));
            File.WriteAllText(Path.Combine(a.Host.DataDir, "videoState", "id0.json"), State);
        });
        h.Scripted = (3840, 1080, 600);
        // Must be set before PlayRow, otherwise the start would already have run when the harness
        // is returned. The audio tracks are filled in afterwards but before CompletePrepare, in
        // time for the step that picks the sound.
        h.PrepareOnOpen = false;
        h.PlayRow(0);
        h.Decoder.ScriptedAudioTracks = new() { new(1, "jpn"), new(2, "eng") };
        return h;
    }

    static System.Numerics.Vector3 ScreenScale => VideoController.Instance!.gameObject.GetComponent<VideoScreenScaler>()!.videoScreen!.localScale;

    [Fact]
    public void The_start_fits_the_screen_then_picks_the_sound_then_the_subtitles_then_seeks_then_plays()
    {
        using var h = Opened();
        var timeline = new List<string>();
        // Calls made while opening are skipped, so the timeline begins with the start itself.
        var seen = h.Decoder.Calls.Count;
        // Adds the decoder calls made since the previous mark, then the screen's current width,
        // then the step's name. A call listed above a step's name therefore happened in that step,
        // before its probe ran.
        void Mark(string step)
        {
            // SubtitleAdd loses its argument, so the expected list does not depend on the test
            // folder. Other calls are kept whole, but only if their first word is one of the five
            // named here.
            timeline.AddRange(h.Decoder.Calls.Skip(seen).Select(c => c.StartsWith("SubtitleAdd") ? "SubtitleAdd" : c)
                .Where(c => c.Split(' ')[0] is "AudioTrack" or "SubtitleAdd" or "SubtitleTrack" or "Seek" or "Play"));
            seen = h.Decoder.Calls.Count;
            timeline.Add($"screen {ScreenScale.X:0.##}");
            timeline.Add("| " + step);
        }
        // Added last, in reverse: each runs at the end of its own step whatever the order it was added in.
        foreach (var step in Enum.GetValues<VideoStartStep>().Reverse())
            h.Controller.OnVideoStart(step, "probe", _ => Mark(step.ToString()));

        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);

        // One eye of 3840x1080 side by side is 16:9: 1.6 wide at the screen's height of 0.9.
        Assert.Equal(new[]
        {
            "screen 1.6", "| Screen",
            "AudioTrack 2", "screen 1.6", "| AudioTrack",
            "SubtitleAdd", "SubtitleTrack 1", "screen 1.6", "| Subtitles",
            "Seek 120", "screen 1.6", "| Resume",
            "Play", "screen 1.6", "| Play",
        }, timeline);
        // The state after the start is checked too, since the calls alone do not prove that the
        // player ended up playing at 120.
        Assert.True(h.Player.isPlaying);
        Assert.Equal(120, h.Player.time, 1);
    }

    [Fact]
    public void A_failing_start_handler_is_logged_and_the_later_steps_still_run()
    {
        using var h = Opened();
        // Screen is the first step, so a failure that stopped the chain would leave the sound, the
        // position and the playback untouched. The checks below look at each of those three.
        h.Controller.OnVideoStart(VideoStartStep.Screen, "broken", _ => throw new InvalidOperationException("boom"));
        h.Decoder.CompletePrepare();
        h.Host.RunFrames(2);
        Assert.Single(h.App.Logs, l => l.Contains("Screen of broken failed") && l.Contains("boom"));
        Assert.Equal(2, h.Decoder.AudioTrackId);
        Assert.True(h.Player.isPlaying);
        Assert.Equal(120, h.Player.time, 1);
    }

    [Theory]
    [InlineData("next", VideoEndReason.Replaced)]
    [InlineData("stop", VideoEndReason.Left)]
    [InlineData("escape", VideoEndReason.Left)]
    [InlineData("end", VideoEndReason.Finished)]
    [InlineData("error", VideoEndReason.Failed)]
    public void Each_started_video_ends_once_with_its_reason(string how, VideoEndReason reason)
    {
        using var h = new PlaybackHarness();
        var ended = new List<(string id, VideoEndReason reason)>();
        // Both listeners are attached before the row is played, so neither the first start nor an
        // early end can be missed.
        h.Controller.videoEnded += (v, r) => ended.Add((v.video.videoId!, r));
        var started = new List<PlayingVideo>();
        h.Controller.OnVideoStart(VideoStartStep.Play, "probe", started.Add);
        h.PlayRow(0);
        var first = Assert.Single(started);
        Assert.Same(first, h.Controller.playing);
        Assert.Same(h.Library[0], first.video);
        // Each branch ends the running video in another way: by button, by key, by reaching its
        // end, or by a decoder error.
        switch (how)
        {
            case "next": h.Press(h.Menu.nextButton); break;
            case "stop": h.Press(h.Menu.stopButton); break;
            case "escape": h.Menu.HideMenuUI(); h.Host.PressKey(Key.Escape); break;
            case "end": h.EndVideo(); break;
            case "error": h.Decoder.Fail(new VideoError(VideoErrorKind.DecodeFailed, "broken")); break;
        }
        // Leaves time for a following video to start and for a second, unwanted end to be
        // reported.
        h.Host.Advance(5.0);
        Assert.Equal(("id0", reason), ended.First());
        Assert.Equal(reason, first.endReason);
        // The next video (after next or the end) is a start of its own; its end has not come.
        Assert.Single(ended);
        // "next" and "end" go on to another video, which makes two starts, and playing is then the
        // newest one. After stopping, leaving or failing there is one start and playing is null.
        Assert.Equal(how is "next" or "end" ? 2 : 1, started.Count);
        Assert.Equal(started.Count > 1 ? started.Last() : null, h.Controller.playing);
    }
}
