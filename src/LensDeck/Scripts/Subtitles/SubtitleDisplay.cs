using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Draws the shown subtitle's text ourselves on a world-space canvas that both eye cameras see whole:
/// low on a flat video's screen, in front of a 3D video's screen at the depth setting (see
/// <see cref="SubtitlePlacement"/>), on a dark translucent backing fitted to the text. It follows the
/// screen's shape, size and tilt, being placed under the screen's parent. Around a sphere video, where
/// the viewer looks anywhere, the line lies low in front of the view instead, under an anchor that turns
/// about the viewer after the head as follow mode does (yaw and pitch alike, whatever the setting), so a
/// line is never left behind or above the viewer.
/// </summary>
public sealed class SubtitleDisplay : SingleInstance<SubtitleDisplay>
{
    /// <summary>Longer texts are cut: a broken file must not make a wall of text.</summary>
    public const int MaxChars = 400;
    const float PadX = 0.5f, PadY = 0.22f, BottomMargin = 0.045f;

    public VideoPlayer videoPlayer = null!;
    public VideoScreenScaler? screenScaler;
    /// <summary>The screen (scaled to the video's aspect) and its parent (scaled by the screen-size setting).</summary>
    public Transform videoScreen = null!;
    public Canvas canvas = null!;
    public Image backing = null!;
    public Label text = null!;
    /// <summary>An eye camera: its field of view bounds the line's width.</summary>
    public Camera? eye;
    /// <summary>The goggles' centre, about which the head turns.</summary>
    public Transform? viewer;
    /// <summary>The canvas's parent around a sphere video: a child of <see cref="viewer"/> turned after the head.</summary>
    public Transform? sphereAnchor;
    public float screenDistance = 1.5f, eyeOffset = 0.032f;

    public float size = UserSettings.SubtitleSize.Default;
    public float depth = UserSettings.SubtitleDepth.Default;

    public string CurrentText { get; private set; } = "";
    public SubtitlePlacement Placement { get; private set; }

    /// <summary>Where a sphere video's line stands about the viewer (yaw right, pitch up).</summary>
    readonly DirectionFollower heading = new() { ThresholdDegrees = ScreenFollowManager.ThresholdDegrees, DwellSeconds = ScreenFollowManager.DwellSeconds };
    GyroCamera? gyro;

    bool InSphere => sphereAnchor != null && viewer != null && screenScaler is { currentProjection: not VideoProjection.Flat };

    protected override void Start()
    {
        canvas.gameObject.SetActive(false);
        // Each start and each re-centre puts the line straight ahead again, as they do the screen.
        VideoController.Instance?.OnVideoStart(VideoStartStep.Screen, nameof(SubtitleDisplay), _ => heading.Reset());
        gyro = GyroCamera.Instance;
        if (gyro != null) gyro.Recentred += heading.Reset;
    }

    protected override void OnDestroyed()
    {
        if (gyro != null) gyro.Recentred -= heading.Reset;
    }

    protected override void Update()
    {
        var shown = videoPlayer.isPrepared ? Clean(videoPlayer.subtitleText) : "";
        var moved = PlaceCanvas();
        var placement = PlacementNow();
        if (!moved && shown == CurrentText && placement == Placement) return;
        CurrentText = shown;
        Placement = placement;
        Apply();
    }

    /// <summary>After the head has moved this frame: a sphere video's line turns after the view.</summary>
    protected override void LateUpdate()
    {
        if (!InSphere || eye == null) return;
        Matrix4x4.Invert(viewer!.worldMatrix, out var toViewer);
        var look = Vector3.TransformNormal(Vector3.UnitZ, eye.transform.worldMatrix * toViewer);
        heading.Step(Vector2.Zero, DirectionFollower.YawPitchOf(look), Time.deltaTime);
        var turn = ScreenFollowManager.TurnOf(heading.Offset);
        sphereAnchor!.localRotation = turn;
        sphereAnchor.localPosition = Vector3.Transform(new Vector3(0, 0, screenDistance), turn);
    }

    /// <summary>Under the screen's parent, or under the sphere anchor while a sphere video plays; true when it moved.</summary>
    bool PlaceCanvas()
    {
        var parent = InSphere ? sphereAnchor : videoScreen.parent;
        if (canvas.transform.parent == parent) return false;
        canvas.transform.SetParent(parent);
        return true;
    }

    SubtitlePlacement PlacementNow()
    {
        var tan = MathF.Tan((eye?.fieldOfView ?? 70f) * MathF.PI / 360f) * (eye?.aspect ?? 1f);
        if (InSphere)
            return SubtitlePlacement.For(true, SubtitlePlacement.SphereScreen(screenScaler!.baseHeight), screenDistance, depth, size, 1f, tan, eyeOffset);
        var stereo = screenScaler?.currentLayout.mode is { } mode && mode != StereoMode.Mono;
        var screen = new Vector2(videoScreen.localScale.X, videoScreen.localScale.Y);
        var parentScale = videoScreen.parent?.localScale.X ?? 1f;
        return SubtitlePlacement.For(stereo, screen, screenDistance, depth, size, parentScale, tan, eyeOffset);
    }

    /// <summary>Line ends made plain, blank lines and edges trimmed, cut at <see cref="MaxChars"/>.</summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "";
        var lines = raw.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0);
        var joined = string.Join("\n", lines);
        return joined.Length <= MaxChars ? joined : joined[..MaxChars] + "…";
    }

    void Apply()
    {
        var p = Placement;
        var t = canvas.transform;
        t.localPosition = p.LocalPosition;
        t.localScale = new Vector3(p.LocalScale, p.LocalScale, p.LocalScale);
        canvas.RT().SizeDelta = p.CanvasUnits;
        if (CurrentText.Length == 0)
        {
            canvas.gameObject.SetActive(false);
            return;
        }
        text.fontSize = p.FontSize;
        text.text = CurrentText;
        var width = Math.Min(text.PreferredWidth + 1f, p.MaxTextWidth);
        var height = text.PreferredHeightAt(p.MaxTextWidth);
        var pad = new Vector2(p.FontSize * PadX, p.FontSize * PadY);
        backing.cornerRadius = p.FontSize * 0.3f;
        backing.RT().Place(new Vector2(0.5f, 1f), new Vector2(width + 2 * pad.X, height + 2 * pad.Y), new Vector2(0, -p.CanvasUnits.Y * BottomMargin));
        text.RT().Stretch(pad.X, pad.Y, pad.X, pad.Y);
        canvas.gameObject.SetActive(true);
    }
}
