namespace Engine.Platform;

/// <summary>Which files a picker shows for a MIME type: the label of the filter and the extensions (lower case, with the dot).</summary>
public sealed record FileRule(string MimeType, string Label, IReadOnlyList<string> Extensions)
{
    public bool Matches(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());
}

/// <summary>
/// What the engine shows and stores under the app's name: the name on the device's screens, the folder
/// under the XDG config and data folders, the picker's title and the files it offers.
/// </summary>
public sealed record AppIdentity(string Name, string FolderName, string PickerTitle, FileRule? FileRule = null)
{
    /// <summary>For hosts that run no particular app (the engine's own tests).</summary>
    public static readonly AppIdentity Unnamed = new("App", "app", "ファイルを選択");
}
