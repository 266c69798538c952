namespace LensDeck;

/// <summary>
/// The site the update feeds come from: the maker's, or the one named by LENSDECK_UPDATE_SITE (for tests
/// and for users without the maker's site); "off" there switches the check off.
/// </summary>
public static class UpdateFeedSite
{
    public const string VariableName = "LENSDECK_UPDATE_SITE";

    /// <summary>The site's address without a trailing slash, or null when no check is to run (with the reason).</summary>
    public readonly record struct Choice(string? Site, string? WhyOff);

    public static Choice FromEnvironment() => Read(Environment.GetEnvironmentVariable(VariableName));

    public static Choice Read(string? value)
    {
        var v = value?.Trim();
        if (string.IsNullOrEmpty(v)) return new Choice(MakerSite.BaseUrl, null);
        if (string.Equals(v, "off", StringComparison.OrdinalIgnoreCase)) return new Choice(null, $"{VariableName}=off のため更新を確認しません");
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
            return new Choice(v.TrimEnd('/'), null);
        // a mistyped address must not quietly send the check to the maker's site instead
        return new Choice(null, $"{VariableName} が http(s) のアドレスではないため更新を確認しません: {v}");
    }
}
