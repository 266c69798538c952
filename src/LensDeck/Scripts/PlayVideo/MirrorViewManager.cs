using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The onlookers' flat view on a second monitor (desktop): at the start it takes the stored monitor unless
/// the command line chose one; a stored monitor that is gone leaves the mirror off for this run, said once,
/// and the setting as it was. A change from the settings page is applied and stored together.
/// </summary>
public sealed class MirrorViewManager : SingleInstance<MirrorViewManager>
{
    public const string GoneText = "ミラー表示のモニターが見つからないため、今回はオフにします";

    protected override void Start()
    {
        if (Screen.mirror != null || UserSettingManager.LoadMirrorMonitor() is not { } stored) return;
        if (Screen.SetMirror(stored) is not { } problem) return;
        Log.Warning($"mirror: the stored monitor is not used in this run: {problem}");
        CommonUIManager.Instance?.ShowMiniMessageUI(GoneText);
    }

    /// <summary>The monitors the mirror can go to: every one but the goggles view's.</summary>
    public IReadOnlyList<int> Choices()
    {
        var goggles = Screen.monitor;
        return Enumerable.Range(0, Screen.monitors.Count).Where(m => m != goggles).ToList();
    }

    /// <summary>Applies and stores the mirror's monitor (null: off); false when it could be neither, and nothing changed.</summary>
    public bool SetMirror(int? monitor, out string? problem)
    {
        var before = Screen.mirror;
        problem = Screen.SetMirror(monitor);
        if (problem != null)
        {
            Log.Warning($"mirror: {problem}");
            return false;
        }
        if (UserSettingManager.SaveMirrorMonitor(monitor) != StoreResult.WriteFailed) return true;
        Screen.SetMirror(before);
        problem = "the setting could not be stored";
        return false;
    }
}
