using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>Once per run, asks the maker's site for the latest version and shows its message when ours differs.</summary>
public sealed class UpdateChecker : SingleInstance<UpdateChecker>
{
    public const string ReleaseFeedPath = "/update/appinfo.json", DevFeedPath = "/update/appinfo_dev.json";
    public const string FailedLog = "更新情報の取得に失敗しました";
    public const string DialogTitle = "アップデート";

    public string? versionCheckUrl = MakerSite.BaseUrl + ReleaseFeedPath;
    public string? versionCheckUrlDev = MakerSite.BaseUrl + DevFeedPath;
    public string currentVersion = "";

    /// <summary>An unanswered or endless response ends the check after this long (real time, not app time).</summary>
    public float requestTimeLimit = 10f;
    public int maxBodyBytes = 64 * 1024;

    /// <summary>Why no check runs this time (the site was switched off); null when it runs.</summary>
    public string? disabledReason;

    /// <summary>The feed's record; a missing member stays null.</summary>
    public sealed class AppInfo
    {
        public string? latestVersion;
        public string? message;
    }

    protected override void OnAwake()
    {
        var site = UpdateFeedSite.FromEnvironment();
        disabledReason = site.WhyOff;
        versionCheckUrl = site.Site == null ? null : site.Site + ReleaseFeedPath;
        versionCheckUrlDev = site.Site == null ? null : site.Site + DevFeedPath;
    }

    protected override void Start() => currentVersion = Application.version;

    public async Task CheckForUpdate()
    {
        var url = AppMode.IsDevActive ? versionCheckUrlDev : versionCheckUrl;
        if (url == null)
        {
            Log.Info(disabledReason ?? "更新の確認は行いません");
            return;
        }
        var limits = new WebLimits(TimeSpan.FromSeconds(requestTimeLimit), maxBodyBytes);
        var response = await WebRequest.GetText(url, limits, destroyCancellationToken);
        if (IsDestroyed) return;
        if (!response.Succeeded)
        {
            Log.Warning($"{FailedLog}: {url}: {response.Failure}");
            return;
        }
        var info = ReadAppInfo(response.Text!, out var why);
        if (info == null)
        {
            Log.Warning($"{FailedLog}: {url}: {why}");
            return;
        }
        if (string.Equals(info.latestVersion, currentVersion, StringComparison.Ordinal)) return;
        ShowUpdateMessage(info.message ?? "").Forget(nameof(ShowUpdateMessage));
    }

    /// <summary>
    /// The feed's record, or null with the reason: text that is not one JSON object of string members, and
    /// an object with neither member (it would announce an empty update), count as a failed check.
    /// </summary>
    public static AppInfo? ReadAppInfo(string body, out string? why)
    {
        AppInfo? info;
        try { info = JsonUtility.FromJson<AppInfo>(body); }
        catch (System.Text.Json.JsonException e)
        {
            why = "JSON として読めません: " + e.Message;
            return null;
        }
        if (info == null)
        {
            why = "JSON のオブジェクトではありません";
            return null;
        }
        if (info.latestVersion == null && info.message == null)
        {
            why = "latestVersion も message もありません";
            return null;
        }
        why = null;
        return info;
    }

    /// <summary>The message panel is shared: a message already open (a store notice at start) is read first.</summary>
    async Task ShowUpdateMessage(string message)
    {
        var common = CommonUIManager.Instance;
        if (common == null) return;
        if (common.messageUI.activeSelf) await Wait.Until(() => !common.messageUI.activeSelf, destroyCancellationToken);
        common.ShowMessageUI(DialogTitle, message, common.messageIconSprite, isWait: true).Forget(nameof(CommonUIManager.ShowMessageUI));
    }
}
