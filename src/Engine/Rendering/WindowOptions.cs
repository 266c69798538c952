namespace Engine.Rendering;

/// <summary>How the desktop window opens: full screen, on which monitor, and where its size and place are kept.</summary>
public sealed record WindowOptions
{
    public bool FullScreen { get; init; }
    /// <summary>The monitor to open on, counted from 0 as the system lists them; null: where the window was left.</summary>
    public int? Monitor { get; init; }
    /// <summary>A second monitor the full-screen window also covers, with the second view (counted as <see cref="Monitor"/>); null: none.</summary>
    public int? Mirror { get; init; }
    /// <summary>The file that keeps the window's size and place between runs; null: not kept.</summary>
    public string? PlacementFile { get; init; }
}
