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

    public static readonly string[] VideoExtensions = { ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi", ".wmv", ".mpg", ".mpeg", ".ts", ".3gp", ".flv" };

    public static void RaiseDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) S.FilesDropped?.Invoke(paths);
    }

    public static bool Matches(string path, string mimeType) =>
        mimeType != "video/*" || VideoExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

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
            psi.ArgumentList.Add("--title=動画を選択");
            psi.ArgumentList.Add("--file-filter=動画 | " + string.Join(' ', VideoExtensions.SelectMany(e => new[] { "*" + e, "*" + e.ToUpperInvariant() })));
        }
        else
        {
            psi.ArgumentList.Add("--getopenfilename");
            psi.ArgumentList.Add(AppPaths.SharedStorageRoot);
            psi.ArgumentList.Add(mimeType);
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
