using System.Diagnostics;
using System.Reflection;
using Engine.Core;

namespace Engine.Platform;

/// <summary>App-level services: version, frame rate, focus, opening addresses and quitting.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    public static bool isFocused { get; private set; } = true;
    public static bool QuitRequested { get; private set; }

    /// <summary>Replaced by tests to see which addresses would open.</summary>
    public static Action<string> UrlOpener = OpenWithDesktop;
    public static event Action? Quitting;
    public static event Action<bool>? FocusChanged;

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

    static void OpenWithDesktop(string url)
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
        if (isFocused == focused) return;
        isFocused = focused;
        FocusChanged?.Invoke(focused);
        Scene.Current?.SendApplicationFocus(focused);
    }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void ResetForHost()
    {
        QuitRequested = false;
        isFocused = true;
    }
}
