namespace LensDeck;

/// <summary>One playlist: a plain record, created empty and filled by its creator.</summary>
[Serializable]
public class PlaylistData
{
    /// <summary>A random version-4 GUID in its 36-character lower-case form; never changes.</summary>
    public string? playlistId;
    /// <summary>Any non-empty text; names need not be unique.</summary>
    public string? playlistName;
    /// <summary>The <c>videoId</c> of each video, in play and display order; each at most once.</summary>
    public List<string>? videoIds;
}
