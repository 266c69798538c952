using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>The window's size and place on the desktop as last left, kept in a small file between runs.</summary>
[Serializable]
public sealed class WindowPlacement
{
    public int x, y, width, height;

    /// <summary>The placement in the file; null (logged) when there is none or it cannot be used.</summary>
    public static WindowPlacement? Load(string path)
    {
        var read = StoredFile.Read(path, maxBytes: 64 * 1024);
        if (read.Kind == StoredFileKind.Missing) return null;
        if (read.Kind != StoredFileKind.Read)
        {
            Log.Warning($"window placement not read: {path}: {read.Reason}");
            return null;
        }
        try
        {
            var p = JsonUtility.FromJsonUtf8<WindowPlacement>(read.Bytes);
            if (p is { width: > 0, height: > 0 }) return p;
            Log.Warning($"window placement ignored: {path}: no size");
        }
        catch (JsonException e) { Log.Warning($"window placement ignored: {path}: {e.Message}"); }
        return null;
    }

    /// <summary>Writes the placement whole; false (logged) when it could not be written.</summary>
    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonUtility.ToJsonUtf8(this, prettyPrint: true));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window placement not saved: {path}: {e.Message}");
            return false;
        }
    }

    public override string ToString() => $"{width}x{height}+{x}+{y}";
}
