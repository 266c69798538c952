using System.Text;

namespace LensDeck;

/// <summary>
/// Turns a subtitle file's bytes into text: a byte-order mark says UTF-8 or UTF-16 (LE/BE); without one,
/// strict UTF-8 first, then Shift_JIS (old Japanese .srt files). Bytes that are none of these, or text
/// with control characters that no subtitle has, or no cue at all, are refused with the reason.
/// </summary>
public static class SubtitleDecoder
{
    /// <summary>Files beyond this are not read at all.</summary>
    public const long MaxBytes = 20L * 1024 * 1024;

    public readonly record struct Result(string? Text, string Encoding, string? Problem)
    {
        public bool Ok => Text != null;
    }

    static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
    static readonly Encoding StrictUtf16Le = new UnicodeEncoding(false, false, throwOnInvalidBytes: true);
    static readonly Encoding StrictUtf16Be = new UnicodeEncoding(true, false, throwOnInvalidBytes: true);
    static readonly Lazy<Encoding> ShiftJis = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(932, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
    });

    public static Result Decode(ReadOnlySpan<byte> bytes, string extension)
    {
        if (bytes.Length == 0) return new(null, "", "the file is empty");
        var (text, encoding) = bytes switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (Try(StrictUtf8, bytes[3..]), "UTF-8 (BOM)"),
            [0xFF, 0xFE, ..] => (Try(StrictUtf16Le, bytes[2..]), "UTF-16LE"),
            [0xFE, 0xFF, ..] => (Try(StrictUtf16Be, bytes[2..]), "UTF-16BE"),
            _ => (Try(StrictUtf8, bytes), "UTF-8"),
        };
        if (text == null && encoding == "UTF-8") (text, encoding) = (Try(ShiftJis.Value, bytes), "Shift_JIS");
        if (text == null) return new(null, encoding == "Shift_JIS" ? "" : encoding, encoding == "Shift_JIS" ? "not UTF-8, UTF-16 or Shift_JIS text" : $"not valid {encoding}");
        if (!IsText(text)) return new(null, encoding, "not text (control characters)");
        if (!HasCue(text, extension)) return new(null, encoding, "no subtitle cue in it");
        return new(text, encoding, null);
    }

    static string? Try(Encoding encoding, ReadOnlySpan<byte> bytes)
    {
        try { return encoding.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Text has no NULs and no control characters beyond tab, line ends and form feed.</summary>
    static bool IsText(string text)
    {
        foreach (var c in text)
            if (c < ' ' && c is not ('\t' or '\n' or '\r' or '\f')) return false;
        return true;
    }

    /// <summary>SubRip and WebVTT cues carry a "-->" timing line; SSA/ASS events are "Dialogue:" lines.</summary>
    static bool HasCue(string text, string extension) =>
        extension.Equals(".ass", StringComparison.OrdinalIgnoreCase) || extension.Equals(".ssa", StringComparison.OrdinalIgnoreCase)
            ? text.Contains("Dialogue:", StringComparison.OrdinalIgnoreCase)
            : text.Contains("-->", StringComparison.Ordinal);
}
