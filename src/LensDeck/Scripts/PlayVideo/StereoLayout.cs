using System.Numerics;

namespace LensDeck;

/// <summary>How a video's frame holds the pictures of the two eyes.</summary>
public enum StereoMode { Mono, SideBySide, TopBottom }

/// <summary>Whether each eye's picture is squeezed into half the frame or kept at full size; Auto looks at the frame's aspect.</summary>
public enum StereoPacking { Auto, Half, Full }

/// <summary>What each eye is shown of the frame: texture rectangles (x, y, width, height) and the aspect of one eye's picture.</summary>
public readonly record struct EyeCrop(Vector4 left, Vector4 right, float eyeAspect);

/// <summary>
/// The 3D layout of a video: mono, side by side or top and bottom, with the eyes possibly swapped
/// (right-left sources) and a packing that says whether each half is squeezed.
/// </summary>
public readonly record struct StereoLayout(StereoMode mode, bool swapped = false, StereoPacking packing = StereoPacking.Auto)
{
    public static readonly StereoLayout Mono = new(StereoMode.Mono);

    /// <summary>
    /// A frame at least this much wider than high holds two full-width pictures side by side
    /// (two 4:3 pictures are 2.67, a squeezed scope film 2.39).
    /// </summary>
    public const float FullWidthAspect = 2.5f;
    /// <summary>A frame at most this wide for its height holds two full-height pictures one above the other.</summary>
    public const float FullHeightAspect = 1.25f;

    static readonly Vector4 Whole = new(0, 0, 1, 1);
    static readonly Vector4 LeftHalf = new(0, 0, 0.5f, 1), RightHalf = new(0.5f, 0, 0.5f, 1);
    static readonly Vector4 TopHalf = new(0, 0, 1, 0.5f), BottomHalf = new(0, 0.5f, 1, 0.5f);

    /// <summary>
    /// The crop of each eye for a frame shown at <paramref name="frameAspect"/> (the whole decoded
    /// picture's display aspect): a half-packed eye is stretched back to the frame's aspect, a
    /// full-packed one keeps its own.
    /// </summary>
    public EyeCrop CropFor(float frameAspect)
    {
        if (!(frameAspect > 0) || float.IsInfinity(frameAspect)) frameAspect = 16f / 9f;
        switch (mode)
        {
            case StereoMode.SideBySide:
            {
                var full = packing == StereoPacking.Full || (packing == StereoPacking.Auto && frameAspect >= FullWidthAspect);
                var aspect = full ? frameAspect / 2 : frameAspect;
                return swapped ? new EyeCrop(RightHalf, LeftHalf, aspect) : new EyeCrop(LeftHalf, RightHalf, aspect);
            }
            case StereoMode.TopBottom:
            {
                var full = packing == StereoPacking.Full || (packing == StereoPacking.Auto && frameAspect <= FullHeightAspect);
                var aspect = full ? frameAspect * 2 : frameAspect;
                return swapped ? new EyeCrop(BottomHalf, TopHalf, aspect) : new EyeCrop(TopHalf, BottomHalf, aspect);
            }
            default:
                return new EyeCrop(Whole, Whole, frameAspect);
        }
    }

    /// <summary>
    /// The layout a file name announces, as players read it: tokens that stand as words of their own
    /// (split at anything but letters and digits), case-insensitive; a name without one is mono.
    /// A specific token (SBS, TB, ...) wins over a bare "3D", which means side by side; "RL" anywhere swaps the eyes.
    /// </summary>
    public static StereoLayout GuessFromFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Mono;
        var words = Words(name);
        StereoLayout? found = null;
        var swapped = false;
        var threeD = false;
        foreach (var word in words)
        {
            var w = word.ToUpperInvariant();
            if (w == "RL") swapped = true;
            if (w == "3D") threeD = true;
            if (Token(w) is not { } layout) continue;
            // The first mode named wins; a later word of the same mode may still say half or full.
            if (found == null) found = layout;
            else if (found.Value.mode == layout.mode && found.Value.packing == StereoPacking.Auto) found = found.Value with { packing = layout.packing };
        }
        if (found is { } f) return f with { swapped = swapped || f.swapped };
        return threeD ? new StereoLayout(StereoMode.SideBySide, swapped) : Mono;
    }

    /// <summary>
    /// The projection a file name announces with the same word rule: "360"/"VR360" the whole sphere,
    /// "180"/"VR180" the half in front; null when no word says one (the first named wins).
    /// </summary>
    public static VideoProjection? GuessProjectionFromFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var word in Words(name))
            if (ProjectionToken(word.ToUpperInvariant()) is { } p) return p;
        return null;
    }

    /// <summary>Whether the name holds "VR180", a stereo format whose frame puts the eyes side by side.</summary>
    public static bool NamesVr180(string? name) =>
        !string.IsNullOrEmpty(name) && Words(name).Any(w => w.Equals("VR180", StringComparison.OrdinalIgnoreCase));

    static VideoProjection? ProjectionToken(string w) => w switch
    {
        "360" or "VR360" => VideoProjection.Sphere360,
        "180" or "VR180" => VideoProjection.Sphere180,
        _ => null,
    };

    static IEnumerable<string> Words(string name)
    {
        var start = 0;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i < name.Length && char.IsAsciiLetterOrDigit(name[i])) continue;
            if (i > start) yield return name[start..i];
            start = i + 1;
        }
    }

    static StereoLayout? Token(string w) => w switch
    {
        "SBS" or "LR" => new StereoLayout(StereoMode.SideBySide),
        "RL" => new StereoLayout(StereoMode.SideBySide, true),
        "HSBS" => new StereoLayout(StereoMode.SideBySide, packing: StereoPacking.Half),
        "FSBS" => new StereoLayout(StereoMode.SideBySide, packing: StereoPacking.Full),
        "TB" or "OU" => new StereoLayout(StereoMode.TopBottom),
        "HOU" or "HTB" => new StereoLayout(StereoMode.TopBottom, packing: StereoPacking.Half),
        "FOU" or "FTB" => new StereoLayout(StereoMode.TopBottom, packing: StereoPacking.Full),
        _ => null,
    };
}
