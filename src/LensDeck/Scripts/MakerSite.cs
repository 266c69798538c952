namespace LensDeck;

/// <summary>The maker's web site, home of the help page and the update feed.</summary>
public static class MakerSite
{
    public const string BaseUrl = "https://lensdeck.jp";
    public const string HelpPageUrl = BaseUrl + "/instructions/lensdeck/";
}
