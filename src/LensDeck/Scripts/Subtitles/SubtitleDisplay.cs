using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Draws the shown subtitle's text ourselves on a world-space canvas that both eye cameras see whole:
/// low on a flat video's screen, in front of a 3D video's screen at the depth setting (see
/// <see cref="SubtitlePlacement"/>), on a dark translucent backing fitted to the text. It follows the
/// screen's shape, size and tilt, being placed under the screen's parent.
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
    public float screenDistance = 1.5f, eyeOffset = 0.032f;

    public float size = UserSettings.SubtitleSize.Default;
    public float depth = UserSettings.SubtitleDepth.Default;

    public string CurrentText { get; private set; } = "";
    public SubtitlePlacement Placement { get; private set; }

    protected override void Start() => canvas.gameObject.SetActive(false);

    protected override void Update()
    {
        var shown = videoPlayer.isPrepared ? Clean(videoPlayer.subtitleText) : "";
        var placement = PlacementNow();
        if (shown == CurrentText && placement == Placement) return;
        CurrentText = shown;
        Placement = placement;
        Apply();
    }

    SubtitlePlacement PlacementNow()
    {
        var stereo = screenScaler?.currentLayout.mode is { } mode && mode != StereoMode.Mono;
        var screen = new Vector2(videoScreen.localScale.X, videoScreen.localScale.Y);
        var parentScale = videoScreen.parent?.localScale.X ?? 1f;
        var tan = MathF.Tan((eye?.fieldOfView ?? 70f) * MathF.PI / 360f) * (eye?.aspect ?? 1f);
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
