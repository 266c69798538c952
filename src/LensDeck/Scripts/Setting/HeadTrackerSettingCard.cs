/*
 * Lets the user pick the head tracking source, listening address, port and axis inversions, and
 * shows the tracker's state. Start gives each control a listener that describes its change as a
 * function from the current choice to a new one. Those functions meet in Choose, which hands the
 * result to the manager and then calls Show to redraw the controls from what the manager holds.
 * Show also runs on the manager's Changed event and when the card is enabled, and it sets controls
 * without notifying, so a redraw does not come back as a user change.
 */
using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The settings page's head tracker card: the source (mouse or OpenTrack UDP), where it listens (this
/// computer only, or every address), the port, the invert switches, and the tracker's live status. Each
/// change is stored at once; one that could not be stored is not shown and the user is told.
/// </summary>
public sealed class HeadTrackerSettingCard : Component
{
    public const string SaveFailedTitle = "設定を保存できませんでした。";
    public const string SaveFailed = "設定ファイルに書き込めないため、ヘッドトラッカーの設定は変わりません。";
    public const string BadPortTitle = "ポート番号を確認してください。";
    public static readonly string BadPort = $"ポート番号は {HeadTrackerChoice.MinPort} から {HeadTrackerChoice.MaxPort} までの数字で入力してください。";

    public Toggle mouseOption = null!, udpOption = null!;
    public Toggle thisComputerOption = null!, allAddressesOption = null!;
    public InputField portField = null!;
    public Button portApplyButton = null!;
    public Toggle invertYawToggle = null!, invertPitchToggle = null!, invertRollToggle = null!;
    public Label statusText = null!;
    public Color statusOk = Color.white, statusQuiet = Color.white, statusProblem = Color.white;

    /// <summary>
    /// Taken once in Start; while null, Show falls back to the stored settings and Choose stores
    /// nothing.
    /// </summary>
    HeadTrackerManager? manager;

    protected override void Start()
    {
        manager = HeadTrackerManager.Instance;
        Option(mouseOption, c => c with { source = HeadTrackerSource.Mouse });
        Option(udpOption, c => c with { source = HeadTrackerSource.OpenTrackUdp });
        Option(thisComputerOption, c => c with { address = IPAddress.Loopback });
        Option(allAddressesOption, c => c with { address = IPAddress.Any });
        Switch(invertYawToggle, (c, on) => c with { invertYaw = on });
        Switch(invertPitchToggle, (c, on) => c with { invertPitch = on });
        Switch(invertRollToggle, (c, on) => c with { invertRoll = on });
        portField.characterLimit = 5;
        portField.onSubmit.AddListener(_ => ApplyPort());
        portApplyButton.onClick.AddListener(ApplyPort);
        if (manager != null) manager.Changed += Show;
        Show();
    }

    protected override void OnEnable()
    {
        // Enabling can come before the controls are assigned, and Show would then fail on null
        // fields.
        if (statusText != null) Show();
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.Changed -= Show;
    }

    /// <summary>One of two options: tapping the chosen one keeps it chosen.</summary>
    void Option(Toggle option, Func<HeadTrackerChoice, HeadTrackerChoice> change) =>
        option.onValueChanged.AddListener(on =>
        {
            // Tapping the chosen option switches it off, so Show turns it on again from the
            // unchanged choice.
            if (on) Choose(change);
            else Show();
        });

    void Switch(Toggle toggle, Func<HeadTrackerChoice, bool, HeadTrackerChoice> change) =>
        toggle.onValueChanged.AddListener(on => Choose(c => change(c, on)));

    void ApplyPort()
    {
        var text = portField.text.Trim();
        // NumberStyles.None accepts digits only, so "+5000" or "5 000" is refused, as are empty
        // text and numbers too large for an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < HeadTrackerChoice.MinPort || port > HeadTrackerChoice.MaxPort)
        {
            Show();
            Tell(BadPortTitle, BadPort);
            return;
        }
        Choose(c => c with { port = port });
    }

    void Choose(Func<HeadTrackerChoice, HeadTrackerChoice> change)
    {
        if (manager == null) return;
        var wanted = change(manager.choice);
        // An equal choice skips the manager, so applying the same port twice neither writes nor
        // reports a failure.
        if (wanted != manager.choice && manager.Choose(wanted) == StoreResult.WriteFailed) Tell(SaveFailedTitle, SaveFailed);
        Show();
    }

    static void Tell(string title, string description)
    {
        var common = CommonUIManager.Instance!;
        common.ShowMessageUI(title, description, common.errorIconSprite).Forget(nameof(CommonUIManager.ShowMessageUI));
    }

    /// <summary>Shows what is in use (stored, or given for this run) and the tracker's status.</summary>
    void Show()
    {
        var c = manager?.choice ?? UserSettingManager.LoadHeadTracker();
        var udp = c.source == HeadTrackerSource.OpenTrackUdp;
        mouseOption.SetIsOnWithoutNotify(!udp);
        udpOption.SetIsOnWithoutNotify(udp);
        thisComputerOption.SetIsOnWithoutNotify(c.address.Equals(IPAddress.Loopback));
        allAddressesOption.SetIsOnWithoutNotify(c.allAddresses);
        // Changed may fire while the user is typing, and rewriting the field then would lose the
        // unfinished number.
        if (!portField.isFocused) portField.SetTextWithoutNotify(c.port.ToString(CultureInfo.InvariantCulture));
        invertYawToggle.SetIsOnWithoutNotify(c.invertYaw);
        invertPitchToggle.SetIsOnWithoutNotify(c.invertPitch);
        invertRollToggle.SetIsOnWithoutNotify(c.invertRoll);
        var status = manager?.StatusText ?? "";
        statusText.text = udp ? status : "マウスで頭の向きを操作します。";
        // The order matters: mouse mode is quiet whatever the tracker does, a missing manager
        // counts as not tracking (null != true), and silence is looked at only once tracking is
        // on.
        statusText.color = !udp ? statusQuiet : manager?.IsTracking != true ? statusProblem : manager.IsSilent ? statusQuiet : statusOk;
    }
}
