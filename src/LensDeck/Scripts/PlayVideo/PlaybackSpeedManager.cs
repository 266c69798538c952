using System.Globalization;
using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// The playing video's speed, in <see cref="Step"/> steps from <see cref="Slowest"/> to <see cref="Fastest"/>
/// (the sound keeps its pitch). Every video starts at normal speed; nothing is stored. Countdowns and the
/// resume point read the video's own position, so they keep to the picture at any speed.
/// </summary>
public sealed class PlaybackSpeedManager : SingleInstance<PlaybackSpeedManager>
{
    public const double Normal = 1, Step = 0.25, Slowest = 0.5, Fastest = 2;

    public VideoPlayer videoPlayer = null!;

    public double CurrentSpeed => videoPlayer.playbackSpeed;

    // Before the first frame plays, so a video never starts at the speed the one before was left at.
    protected override void Start() =>
        VideoController.Instance!.OnVideoStart(VideoStartStep.Resume, nameof(PlaybackSpeedManager), _ => SetSpeed(Normal));

    /// <summary>One step faster (+1) or slower (−1), within the range; false when no video plays.</summary>
    public bool StepSpeed(int steps) => Playing && SetSpeed(Math.Clamp(Math.Round(CurrentSpeed / Step) * Step + steps * Step, Slowest, Fastest));

    /// <summary>Back to normal speed; false when no video plays.</summary>
    public bool ResetSpeed() => Playing && SetSpeed(Normal);

    static bool Playing => VideoController.Instance?.playing != null;

    bool SetSpeed(double speed)
    {
        if (speed != videoPlayer.playbackSpeed) Log.Info($"playback speed {speed.ToString(CultureInfo.InvariantCulture)}");
        videoPlayer.playbackSpeed = speed;
        return true;
    }

    /// <summary>「再生速度 1.25×」</summary>
    public static string SpeedText(double speed) => "再生速度 " + speed.ToString("0.0#", CultureInfo.InvariantCulture) + "×";
}
