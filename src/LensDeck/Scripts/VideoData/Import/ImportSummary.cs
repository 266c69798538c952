using System.Text;

namespace LensDeck;

/// <summary>The one message at the end of a drop of several files: what was imported, already present or refused.</summary>
public static class ImportSummary
{
    /// <summary>Names listed per group before "ほか N 件".</summary>
    public const int NamesShown = 3;
    /// <summary>Characters of a name before it is cut with "…".</summary>
    public const int NameLength = 24;

    public static string Title(IReadOnlyCollection<ImportOutcome> outcomes, int total) =>
        outcomes.Count < total || outcomes.Any(o => o.Result == ImportResult.Cancelled) ? "インポートを中止しました" : "インポートが終わりました";

    public static string Description(IReadOnlyCollection<ImportOutcome> outcomes, int total)
    {
        var text = new StringBuilder();
        Group(text, "インポートしました", outcomes.Where(o => o.Result == ImportResult.Imported).Select(o => Cut(o.Name)).ToList());
        Group(text, "インポート済み", outcomes.Where(o => o.Result == ImportResult.AlreadyPresent).Select(o => Cut(o.Name)).ToList());
        Group(text, "インポートできません", outcomes.Where(o => o.Result == ImportResult.Refused).Select(o => $"{Cut(o.Name)}（{o.Reason}）").ToList());
        var left = total - outcomes.Count(o => o.Result != ImportResult.Cancelled);
        if (left > 0) Line(text, $"未処理: {left}件");
        return text.ToString();
    }

    static void Group(StringBuilder text, string label, List<string> names)
    {
        if (names.Count == 0) return;
        var shown = string.Join("、", names.Take(NamesShown));
        var more = names.Count > NamesShown ? $" ほか{names.Count - NamesShown}件" : "";
        Line(text, $"{label}: {names.Count}件（{shown}{more}）");
    }

    static void Line(StringBuilder text, string line)
    {
        if (text.Length > 0) text.Append('\n');
        text.Append(line);
    }

    /// <summary>A name cut to <see cref="NameLength"/> characters, by text elements so no character is split.</summary>
    public static string Cut(string name)
    {
        var info = new System.Globalization.StringInfo(name);
        return info.LengthInTextElements <= NameLength ? name : info.SubstringByTextElements(0, NameLength - 1) + "…";
    }
}
