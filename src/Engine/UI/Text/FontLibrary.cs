using Engine.Core;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.UI.Text;

/// <summary>A typeface with its HarfBuzz font, shared by every layout that uses it.</summary>
public sealed class FontFace
{
    static int nextId;

    public SKTypeface Typeface { get; }
    /// <summary>The typeface is lighter than bold and is drawn emboldened when bold is asked for.</summary>
    public bool SyntheticBold { get; }
    internal int Id { get; }
    internal HarfBuzzSharp.Font HbFont { get; }
    internal int UnitsPerEm { get; }

    internal FontFace(SKTypeface typeface, bool syntheticBold)
    {
        Typeface = typeface;
        SyntheticBold = syntheticBold;
        Id = Interlocked.Increment(ref nextId);
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
        // The blob owns the stream (it may map the font file) and releases it with the face.
        var stream = typeface.OpenStream(out int index);
        using var blob = stream.ToHarfBuzzBlob();
        using var face = new Face(blob, index) { Index = index, UnitsPerEm = UnitsPerEm };
        HbFont = new HarfBuzzSharp.Font(face);
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        HbFont.SetFunctionsOpenType();
    }

    /// <summary>Whether the typeface has a glyph for the code point.</summary>
    public bool Covers(int codepoint) => HbFont.TryGetGlyph((uint)codepoint, out uint g) && g != 0;

    /// <summary>A Skia font for drawing this face at a pixel size.</summary>
    public SKFont CreateFont(float size, bool bold) => new(Typeface, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        Embolden = bold && SyntheticBold,
    };

    public override string ToString() => $"{Typeface.FamilyName} {Typeface.FontWeight}";
}

/// <summary>
/// The fonts of all text: the primary family (Regular and Bold) and, per character it lacks,
/// a fallback found through the system's font matching, and the colour emoji face. Thread-safe; lookups are cached.
/// </summary>
public static class FontLibrary
{
    /// <summary>The family every text is set in.</summary>
    public const string PrimaryFamily = "Noto Sans CJK JP";
    /// <summary>The family emoji are drawn in (colour glyphs).</summary>
    public const string EmojiFamily = "Noto Color Emoji";

    static readonly object Gate = new();
    static readonly Dictionary<(string, int, int, SKFontStyleSlant, bool), FontFace> Faces = new();
    static readonly Dictionary<(int, bool, bool), FontFace> Fallbacks = new();
    static readonly HashSet<int> Uncovered = new();
    static FontFace? regular, bold, emoji;
    static bool emojiLoaded;
    static readonly string[] Languages = ["ja-JP", "ja", "en"];

    /// <summary>The primary face for regular or bold text; never null.</summary>
    public static FontFace Primary(bool isBold)
    {
        lock (Gate)
        {
            if (isBold) return bold ??= LoadPrimary(SKFontStyle.Bold);
            return regular ??= LoadPrimary(SKFontStyle.Normal);
        }
    }

    /// <summary>The colour emoji face, or null when it is not installed (logged once).</summary>
    public static FontFace? ColorEmoji
    {
        get
        {
            lock (Gate)
            {
                if (!emojiLoaded)
                {
                    emojiLoaded = true;
                    emoji = LoadEmoji();
                }
                return emoji;
            }
        }
    }

    /// <summary>
    /// The face that draws the code point. Asked for emoji, the colour emoji face when it has the
    /// character; asked for text, never that face. Otherwise the primary when it covers the character,
    /// then the colour emoji face for an emoji the primary lacks (as a phone draws them), then the
    /// system's match, else the primary (which then shows its missing-glyph sign; logged once per code point).
    /// </summary>
    public static FontFace ForCodepoint(int codepoint, bool isBold, Presentation presentation = Presentation.Default)
    {
        var primary = Primary(isBold);
        if (presentation == Presentation.Emoji && ColorEmoji is { } wanted && wanted.Covers(codepoint)) return wanted;
        if (primary.Covers(codepoint)) return primary;
        bool text = presentation == Presentation.Text;
        if (!text && codepoint > 0x7F && !IsPrivateUse(codepoint) && ColorEmoji is { } colour && colour.Covers(codepoint)) return colour;
        lock (Gate)
        {
            if (Fallbacks.TryGetValue((codepoint, isBold, text), out var cached)) return cached;
            FontFace result = primary;
            try
            {
                var style = isBold ? SKFontStyle.Bold : SKFontStyle.Normal;
                var tf = SKFontManager.Default.MatchCharacter(PrimaryFamily, style, Languages, codepoint);
                if (tf != null)
                {
                    var face = Intern(tf, isBold);
                    if (face.Covers(codepoint)) result = face;
                }
            }
            catch (Exception e)
            {
                Log.Warning($"font fallback for U+{codepoint:X4} failed: {e.Message}");
            }
            if (result == primary && Uncovered.Add(codepoint))
                Log.Info($"no installed font has U+{codepoint:X4}; it shows as a missing glyph");
            Fallbacks[(codepoint, isBold, text)] = result;
            return result;
        }
    }

    static bool IsPrivateUse(int c) => c is >= 0xE000 and <= 0xF8FF or >= 0xF0000;

    static FontFace? LoadEmoji()
    {
        try
        {
            var tf = SKFontManager.Default.MatchFamily(EmojiFamily, SKFontStyle.Normal);
            if (tf != null && string.Equals(tf.FamilyName, EmojiFamily, StringComparison.OrdinalIgnoreCase))
                return Intern(tf, false);
        }
        catch (Exception e)
        {
            Log.Warning($"font \"{EmojiFamily}\" could not be opened: {e.Message}");
            return null;
        }
        Log.Warning($"font \"{EmojiFamily}\" is not installed; emoji are drawn from other fonts");
        return null;
    }

    static FontFace LoadPrimary(SKFontStyle style)
    {
        SKTypeface? tf = null;
        try { tf = SKFontManager.Default.MatchFamily(PrimaryFamily, style); }
        catch (Exception e) { Log.Error($"font \"{PrimaryFamily}\" could not be opened: {e.Message}"); }
        if (tf == null || !string.Equals(tf.FamilyName, PrimaryFamily, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"font \"{PrimaryFamily}\" is not installed; using {(tf ?? SKTypeface.Default).FamilyName}");
            tf ??= SKTypeface.Default;
        }
        return Intern(tf, style.Weight >= (int)SKFontStyleWeight.SemiBold);
    }

    // One FontFace per distinct typeface, whatever object Skia hands out for it.
    static FontFace Intern(SKTypeface tf, bool wantBold)
    {
        bool synthetic = wantBold && tf.FontWeight < (int)SKFontStyleWeight.SemiBold;
        var key = (tf.FamilyName ?? "", tf.FontWeight, tf.FontWidth, tf.FontSlant, synthetic);
        if (!Faces.TryGetValue(key, out var face)) Faces[key] = face = new FontFace(tf, synthetic);
        return face;
    }
}
