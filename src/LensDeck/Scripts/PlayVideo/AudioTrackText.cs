using Engine.Media;

namespace LensDeck;

/// <summary>How a sound track is named in the mini message: its place, then its language and title where the file has them.</summary>
public static class AudioTrackText
{
    static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ja"] = "日本語", ["jpn"] = "日本語",
        ["en"] = "英語", ["eng"] = "英語",
        ["zh"] = "中国語", ["zho"] = "中国語", ["chi"] = "中国語",
        ["ko"] = "韓国語", ["kor"] = "韓国語",
        ["fr"] = "フランス語", ["fra"] = "フランス語", ["fre"] = "フランス語",
        ["de"] = "ドイツ語", ["deu"] = "ドイツ語", ["ger"] = "ドイツ語",
        ["es"] = "スペイン語", ["spa"] = "スペイン語",
        ["it"] = "イタリア語", ["ita"] = "イタリア語",
        ["ru"] = "ロシア語", ["rus"] = "ロシア語",
        ["pt"] = "ポルトガル語", ["por"] = "ポルトガル語",
    };

    /// <summary>A language code in Japanese ("pt-BR" by its first part); a code not in the table as it stands; "und" (undetermined) and nothing as null.</summary>
    public static string? LanguageName(string? language)
    {
        var code = language?.Trim();
        if (string.IsNullOrEmpty(code) || code.Equals("und", StringComparison.OrdinalIgnoreCase)) return null;
        if (Languages.TryGetValue(code, out var name)) return name;
        var dash = code.IndexOf('-');
        return dash > 0 && Languages.TryGetValue(code[..dash], out var primary) ? primary : code;
    }

    /// <summary>"音声 2/3：英語・解説"; a code not in the table is shown as it stands, "und" (undetermined) not at all.</summary>
    public static string Of(AudioTrack track, int index, int count)
    {
        var parts = new List<string>();
        if (LanguageName(track.Language) is { } language) parts.Add(language);
        var title = track.Title?.Trim();
        if (!string.IsNullOrEmpty(title) && !parts.Contains(title)) parts.Add(title);
        var head = $"音声 {index + 1}/{count}";
        return parts.Count == 0 ? head : $"{head}：{string.Join("・", parts)}";
    }
}
