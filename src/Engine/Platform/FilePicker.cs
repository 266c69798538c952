using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// Picks one file of a MIME type ("video/*"): the desktop's picker (zenity or kdialog) when present,
/// else the engine's own picker dialog. The answer arrives on the main loop, null when cancelled.
/// Files dropped onto the window arrive through <see cref="FilesDropped"/>.
/// </summary>
public static class FilePicker
{
    public enum Kind { Auto, Zenity, KDialog, Engine }

    /// <summary>Which picker to use; tests and hosts without a desktop choose the engine's.</summary>
    public static Kind Preferred { get => S.Preferred; set => S.Preferred = value; }

    /// <summary>Shows the engine's own picker; set by the host.</summary>
    public static Action<string, Action<string?>>? EngineDialog { get => S.EngineDialog; set => S.EngineDialog = value; }

    /// <summary>Paths dropped onto the window, in drop order.</summary>
    public static event Action<IReadOnlyList<string>>? FilesDropped { add => S.FilesDropped += value; remove => S.FilesDropped -= value; }

    static PickerState S => SessionState.Current.Picker;


    public static void RaiseDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) S.FilesDropped?.Invoke(paths);
    }

    /// <summary>The app's rule for this MIME type, if it has one; without one every file matches.</summary>
    static FileRule? RuleFor(string mimeType) => AppPaths.Identity.FileRule is { } r && r.MimeType == mimeType ? r : null;

    public static bool Matches(string path, string mimeType) => RuleFor(mimeType)?.Matches(path) ?? true;

    public static void PickFile(string mimeType, Action<string?> onPicked)
    {
        var kind = Preferred == Kind.Auto ? Detect() : Preferred;
        var context = SynchronizationContext.Current;
        void Deliver(string? path)
        {
            if (context != null) context.Post(_ => onPicked(path), null);
            else onPicked(path);
        }
        if (kind == Kind.Engine)
        {
            if (EngineDialog == null)
            {
                Log.Error("no file picker is available");
                Deliver(null);
                return;
            }
            EngineDialog(mimeType, onPicked);
            return;
        }
        var psi = new ProcessStartInfo(kind == Kind.Zenity ? "zenity" : "kdialog") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (kind == Kind.Zenity)
        {
            psi.ArgumentList.Add("--file-selection");
            psi.ArgumentList.Add("--title=" + AppPaths.Identity.PickerTitle);
            if (RuleFor(mimeType) is { } rule)
                psi.ArgumentList.Add($"--file-filter={rule.Label} | " + string.Join(' ', rule.Extensions.SelectMany(e => new[] { "*" + e, "*" + e.ToUpperInvariant() })));
        }
        else
        {
            psi.ArgumentList.Add("--getopenfilename");
            psi.ArgumentList.Add(AppPaths.SharedStorageRoot);
            psi.ArgumentList.Add(mimeType);
            psi.ArgumentList.Add("--title");
            psi.ArgumentList.Add(AppPaths.Identity.PickerTitle);
        }
        Task.Run(() =>
        {
            try
            {
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var path = output.TrimEnd('\n', '\r');
                return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
            }
            catch (Exception e)
            {
                Log.Error($"the file picker failed: {e.Message}");
                return null;
            }
        }).ContinueWith(t => Deliver(t.Result), TaskScheduler.Default);
    }

    static Kind Detect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return Kind.Engine;
        if (OnPath("zenity")) return Kind.Zenity;
        if (OnPath("kdialog")) return Kind.KDialog;
        return Kind.Engine;
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>The picker settings of one host session.</summary>
internal sealed class PickerState
{
    public FilePicker.Kind Preferred = FilePicker.Kind.Auto;
    public Action<string, Action<string?>>? EngineDialog;
    public Action<IReadOnlyList<string>>? FilesDropped;
}
