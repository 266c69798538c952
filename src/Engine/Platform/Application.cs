/*
 * Gives app code static access to state held by the current host session, so a change of session
 * changes what these members read and which handlers they raise. The host reports focus through
 * SetFocus, which stores the value, then tells FocusChanged subscribers, then the current scene.
 * Quit sets a flag and raises Quitting, and does not end the process itself. OpenURL lets only
 * http and https addresses through to the replaceable opener.
 */
using System.Diagnostics;
using System.Reflection;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>App-level services: version, frame rate, focus, opening addresses and quitting.</summary>
public static class Application
{
    static ApplicationState S => SessionState.Current.App;

    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool isFocused => S.IsFocused;
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>Replaced by tests to see which addresses would open.</summary>
    public static Action<string> UrlOpener { get => S.UrlOpener; set => S.UrlOpener = value; }
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }
    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }

    /// <summary>
    /// Without a managed entry assembly this assembly's version is used; without the attribute,
    /// "0.0.0".
    /// </summary>
    public static string version =>
        (Assembly.GetEntryAssembly() ?? Assembly.GetExecutingAssembly())
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"not a web address, not opened: {url}");
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    internal static void OpenWithDesktop(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Error($"cannot open {url}: {e.Message}");
        }
    }

    /// <summary>Delivers a focus change to the scene (the host calls this on window focus events).</summary>
    public static void SetFocus(bool focused)
    {
        var s = S;
        // The state starts as focused, so a first SetFocus(true) notifies nobody.
        if (s.IsFocused == focused) return;
        s.IsFocused = focused;
        s.FocusChanged?.Invoke(focused);
        Scene.Current?.SendApplicationFocus(focused);
    }

    public static void Quit()
    {
        var s = S;
        if (s.QuitRequested) return;
        // Set before the event, so a Quitting handler that calls Quit again returns at once
        // instead of recursing.
        s.QuitRequested = true;
        s.Quitting?.Invoke();
    }
}

/// <summary>The application state of one host session.</summary>
internal sealed class ApplicationState
{
    public int TargetFrameRate = 60;
    public bool IsFocused = true;
    public bool QuitRequested;
    public Action<string> UrlOpener = Application.OpenWithDesktop;
    public Action? Quitting;
    public Action<bool>? FocusChanged;
}
