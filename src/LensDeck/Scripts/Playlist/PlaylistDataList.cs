namespace LensDeck;

/// <summary>The root record of "playlistData.json". A new one starts with an empty list.</summary>
[Serializable]
public class PlaylistDataList
{
    public List<PlaylistData>? playlists = new();
}
