using System.Globalization;

namespace Engine.UI.Text;

/// <summary>Where a line may break between two characters (Japanese line-breaking rules and Latin words).</summary>
public static class LineBreaking
{
    // May not start a line: closing brackets and punctuation, small kana, the prolonged sound mark, iteration marks.
    const string NoBreakBefore =
        "。、，．」』）】〕〉》］｝〙〗〟’”｣｠" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿｧｨｩｪｫｯｬｭｮ" +
        "ー〜～ｰゝゞヽヾ々〻" +
        "！？・：；‼⁇⁈⁉･！？：；" +
        "…‥" +
        ".,:;!?)]}%'\"°‰℃";

    // May not end a line: opening brackets.
    const string NoBreakAfter = "「『（【〔〈《［｛〘〖〝‘“｢｟([{";

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/> (code points).</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after)) return false;          // spaces stay at the end of the line
        if (before == 0x200D || Attaches(after)) return false; // emoji sequences and marks stay whole
        if (IsSpace(before)) return true;
        if (Contains(NoBreakBefore, after)) return false;
        if (Contains(NoBreakAfter, before)) return false;
        return IsIdeographic(before) || IsIdeographic(after);
    }

    /// <summary>Breaking spaces (not the no-break spaces).</summary>
    public static bool IsSpace(int c) =>
        c is ' ' or '\t' or 0x1680 or >= 0x2000 and <= 0x2006 or >= 0x2008 and <= 0x200A or 0x205F or 0x3000;

    /// <summary>Characters set one by one (CJK, kana, full-width forms, East Asian symbols, emoji): a line may break around them.</summary>
    public static bool IsIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // CJK radicals, punctuation, kana, ideographs
        or >= 0xA960 and <= 0xA97F
        or >= 0xAC00 and <= 0xD7AF        // Hangul syllables
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFFEF        // full-width and half-width forms
        or >= 0x2190 and <= 0x21FF        // arrows
        or >= 0x2460 and <= 0x24FF        // enclosed numbers
        or >= 0x25A0 and <= 0x27BF        // shapes, symbols, dingbats
        or >= 0x2B00 and <= 0x2BFF
        or >= 0x1F000 and <= 0x1FAFF      // emoji and pictographs
        or >= 0x20000 and <= 0x3FFFF;

    static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);

    internal static int CodepointAt(string s, int index) =>
        char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1])
            ? char.ConvertToUtf32(s[index], s[index + 1]) : s[index];

    internal static int CodepointBefore(string s, int end) =>
        end >= 2 && char.IsLowSurrogate(s[end - 1]) && char.IsHighSurrogate(s[end - 2])
            ? char.ConvertToUtf32(s[end - 2], s[end - 1]) : s[end - 1];

    /// <summary>Marks, joiners, variation selectors, skin tones and tags, which stay with the character before them.</summary>
    internal static bool Attaches(int c)
    {
        if (c is 0x200D or 0x200C or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }
}
