namespace LensDeck;

/// <summary>The outcome of a store operation that writes its file, for the screens to tell apart.</summary>
public enum StoreResult
{
    /// <summary>The change is made and on disk.</summary>
    Done,
    /// <summary>Nothing has the given id (the operation may still have rewritten the file).</summary>
    NotFound,
    /// <summary>The file could not be written; the change was undone in memory.</summary>
    WriteFailed,
}

/// <summary>A message for the user about a store file, shown once the screen is up.</summary>
public sealed record StoreNotice(string Title, string Description);
