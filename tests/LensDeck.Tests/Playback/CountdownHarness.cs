using Engine.Media;
using LensDeck.SceneBuilding;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>One video with countdown events playing on the goggles screen, its position moved by the test.</summary>
public sealed class CountdownHarness : IDisposable
{
    public PlaybackHarness Playback { get; }
    public CountdownRuntimeManager Countdown => CountdownRuntimeManager.Instance!;
    public CountDownPostProcess Edges => CountDownPostProcess.Instance!;
    public FakeVideoBackend Decoder => Playback.Decoder;
    public double Position => Decoder.Position;

    /// <param name="events">the video record's events as stored ("target/countFrom" with "/fx" for the effect)</param>
    public CountdownHarness(IEnumerable<CountdownEvent?>? events, double length = 120, double frameDuration = 1.0 / 60)
    {
        var list = events?.ToList();
        Playback = new PlaybackHarness(prepare: a =>
        {
            a.Host.FrameDuration = frameDuration;
            Write(a.Host.DataDir, Video("cd", "カウント", path: "/videos/countdown.mp4", events: list!));
        });
        Playback.Scripted = (1920, 1080, length);
        Playback.PlayRow(0);
    }

    public CountdownHarness(string events, double length = 120, double frameDuration = 1.0 / 60)
        : this(Parse(events), length, frameDuration) { }

    public static List<CountdownEvent?> Parse(string events) =>
        events.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var p = s.Split('/');
            return (CountdownEvent?)new CountdownEvent { targetTime = float.Parse(p[0]), countFrom = float.Parse(p[1]), withEffect = p.Length > 2 && p[2] == "fx" };
        }).ToList();

    /// <summary>Plays on frame by frame (as a decoder does) until the position is exactly <paramref name="seconds"/>.</summary>
    public void PlayTo(double seconds, Action? eachFrame = null)
    {
        if (!Playback.Player.isPlaying) Playback.Player.Play();
        var frame = Playback.Host.FrameDuration;
        while (Position < seconds - 1e-9)
        {
            Decoder.Advance(Math.Min(frame, seconds - Position));
            Playback.Host.RunFrames(1);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Jumps to the position (a seek) and lets one frame see it.</summary>
    public void SeekTo(double seconds)
    {
        Playback.Player.time = seconds;
        Playback.Host.RunFrames(1);
    }

    public bool Shown => Countdown.countdownDisplay!.activeInHierarchy;
    public string Text => Countdown.countdownText!.text;
    public float Intensity => Edges.GetCurrentVignetteIntensity();

    /// <summary>What the viewer sees: "-" when nothing is shown, else the number and L (limit look) or N (normal look).</summary>
    public string Seen
    {
        get
        {
            if (!Shown) return "-";
            var t = Countdown.countdownText!;
            var look = t.color == CountdownScene.LimitColor && t.fontSize == 200f ? "L"
                : t.color == CountdownScene.NormalColor && Math.Abs(t.fontSize - 157.6f) < 1e-4 ? "N" : "?";
            return t.text + look;
        }
    }

    public void Dispose() => Playback.Dispose();
}
