using Engine.Core;

namespace LensDeck;

/// <summary>
/// The playlist store and the playlist screens' shared state (<see cref="SelectedPlaylistId"/>,
/// <see cref="selectedVideoIds"/>). Loads "playlistData.json" when created and rewrites the whole file
/// after every change. The add-videos panel lives in the other half of this partial class,
/// PlaylistManager.ex.cs; it can hook into creation through <see cref="OnAwakeEx"/>.
///
/// Writes are atomic and never replace a file that could not be read; a damaged file (or one without
/// the list) is kept beside itself as "playlistData.json.damaged-&lt;UTC time&gt;" before anything can
/// overwrite it, and the store goes on with no playlists. Every writing operation returns a
/// <see cref="StoreResult"/>; a failed write is logged with the path and the reason and the change is
/// undone in memory (nothing throws).
/// </summary>
public partial class PlaylistManager : SingleInstance<PlaylistManager>
{
    List<PlaylistData> playlistDataList = new();
    string? selectedPlaylistId;
    string jsonFilePath = "";
    StoreFile? file;

    /// <summary>The current selection of video ids, shared by the add-videos panel and the playlist's edit
    /// list.</summary>
    public List<string> selectedVideoIds = new();

    /// <summary>
    /// Hook for the playlist screens: raised by <see cref="CreatePlaylist"/> after the save, where
    /// the playlist screens run <c>UpdateUIAfterPlaylistCreated</c> (which shows the list of playlists and closes the
    /// text dialog). The playlist screens subscribe to it.
    /// </summary>
    public event Action? PlaylistCreated;

    /// <summary>
    /// Hook for the playlist screens: raised by <see cref="AddSelectedVideosToPlaylist"/> with
    /// <see cref="SelectedPlaylistId"/>, where the playlist screens run <c>ShowPlaylistSelected(selectedPlaylistId)</c>
    /// (which rebuilds the playlist's video list). The playlist screens subscribe to it.
    /// </summary>
    public event Action<string?>? PlaylistSelectedShown;

    /// <summary>Every playlist, in creation order (the live list).</summary>
    public List<PlaylistData> PlaylistDataList => playlistDataList;

    /// <summary>Id of the playlist whose videos are on screen; null or empty otherwise.</summary>
    public string? SelectedPlaylistId => selectedPlaylistId;

    /// <summary>Full path of the playlist file: the private data folder + "/playlistData.json".</summary>
    public string JsonFilePath => jsonFilePath;

    StoreFile File_ => file ??= new StoreFile(jsonFilePath, "プレイリストデータファイル");

    protected override void OnAwake()
    {
        jsonFilePath = DataLayout.PlaylistFile;
        file = new StoreFile(jsonFilePath, "プレイリストデータファイル");
        LoadPlaylistData();
        OnAwakeEx();
    }

    /// <summary>A problem with the playlist file found while loading, for a message at start (taken once).</summary>
    public StoreNotice? TakeNotice() => File_.TakeNotice();

    /// <summary>Called at the end of creation, after the playlists are loaded, for the add-videos panel's half.</summary>
    partial void OnAwakeEx();

    void LoadPlaylistData()
    {
        var status = File_.Read<PlaylistDataList>(out var parsed, r => r.playlists != null, "プレイリストなしで続けます。");
        switch (status)
        {
            case StoreFile.ReadStatus.Missing:
            case StoreFile.ReadStatus.Refused:
            case StoreFile.ReadStatus.Damaged:
            case StoreFile.ReadStatus.NoList:
                return;
            case StoreFile.ReadStatus.Blank:
                Log.Error($"プレイリストデータファイルが空です: {jsonFilePath}。プレイリストなしで続けます。");
                return;
        }
        var list = parsed!.playlists!;
        list.RemoveAll(p => p == null);
        foreach (var p in list)
        {
            // A playlist object without "videoIds" is read as a playlist without videos.
            p.videoIds ??= new List<string>();
            if (p.videoIds.RemoveAll(id => id == null) > 0)
                Log.Warning($"プレイリスト {p.playlistId} に空の動画IDがあります。読み飛ばします。");
        }
        playlistDataList = list;
        Log.Info($"プレイリストデータをロードしました。 {playlistDataList.Count} 件のプレイリストが読み込まれました。");
    }

    /// <summary>Sets <see cref="SelectedPlaylistId"/>.</summary>
    public void SetSelectedPlaylistId(string? playlistId = "") => selectedPlaylistId = playlistId;

    /// <summary>Appends a complete playlist, saves, then raises <see cref="PlaylistCreated"/>. When the write
    /// fails the playlist is taken out again and the hook is not raised.</summary>
    public StoreResult CreatePlaylist(PlaylistData playlistData)
    {
        playlistDataList.Add(playlistData);
        if (SavePlaylistData() != StoreResult.Done)
        {
            playlistDataList.RemoveAt(playlistDataList.Count - 1);
            return StoreResult.WriteFailed;
        }
        PlaylistCreated?.Invoke();
        return StoreResult.Done;
    }

    /// <summary>A new record with a new random (version 4) GUID id in lower-case 36-character form, the given
    /// name and no videos; not added to the list.</summary>
    public PlaylistData CreatePlaylistData(string name) => new()
    {
        playlistId = NewPlaylistId(),
        playlistName = name,
        videoIds = new List<string>(),
    };

    /// <summary>A random version-4 GUID, "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx" in lower case.</summary>
    public static string NewPlaylistId() => Guid.NewGuid().ToString("D").ToLowerInvariant();

    /// <summary>Writes the whole list to the file. A failure is logged with the path and the reason; a caller
    /// that changed a playlist before calling this undoes its change on <see cref="StoreResult.WriteFailed"/>.</summary>
    public StoreResult SavePlaylistData() =>
        File_.Write(new PlaylistDataList { playlists = playlistDataList }) ? StoreResult.Done : StoreResult.WriteFailed;

    /// <summary>The first playlist whose id equals the argument (ordinal), or null.</summary>
    public PlaylistData? GetPlaylistData(string? playlistId)
    {
        foreach (var p in playlistDataList)
            if (string.Equals(p.playlistId, playlistId, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>Copies name and video list (the list object itself) from the update into the stored
    /// playlist with that id, saves and logs; warns and saves nothing when there is none. A failed write
    /// puts the old name and list back (so callers pass a record of their own, not the stored one).</summary>
    public StoreResult UpdatePlaylist(string? playlistId, PlaylistData updatedPlaylist)
    {
        var stored = GetPlaylistData(playlistId);
        if (stored == null)
        {
            Log.Warning("プレイリスト " + playlistId + " が見つかりません。");
            return StoreResult.NotFound;
        }
        var (oldName, oldIds) = (stored.playlistName, stored.videoIds);
        stored.playlistName = updatedPlaylist.playlistName;
        stored.videoIds = updatedPlaylist.videoIds;
        if (SavePlaylistData() != StoreResult.Done)
        {
            stored.playlistName = oldName;
            stored.videoIds = oldIds;
            return StoreResult.WriteFailed;
        }
        Log.Info("プレイリスト " + playlistId + " を更新しました。");
        return StoreResult.Done;
    }

    /// <summary>Removes the playlist, saves and logs; <see cref="StoreResult.NotFound"/> (with a warning) when
    /// there is none. A failed write puts the playlist back in its place.</summary>
    public StoreResult DeletePlaylist(string? playlistId)
    {
        var stored = GetPlaylistData(playlistId);
        if (stored == null)
        {
            Log.Warning("プレイリスト " + playlistId + " が見つかりません。");
            return StoreResult.NotFound;
        }
        var index = playlistDataList.IndexOf(stored);
        playlistDataList.RemoveAt(index);
        if (SavePlaylistData() != StoreResult.Done)
        {
            playlistDataList.Insert(index, stored);
            return StoreResult.WriteFailed;
        }
        Log.Info("プレイリスト " + playlistId + " を削除しました。");
        return StoreResult.Done;
    }

    /// <summary>Removes each given id from that playlist, then saves and logs each removed id; does nothing
    /// when there is no such playlist. A failed write puts the ids back.</summary>
    public StoreResult DeleteVideoFromPlaylist(string? PlaylistId, List<string> videoIds)
    {
        var playlist = GetPlaylistData(PlaylistId);
        if (playlist == null) return StoreResult.NotFound;
        playlist.videoIds ??= new List<string>();
        var before = playlist.videoIds.ToList();
        var removed = new List<string>();
        // A copy: the caller may pass the playlist's own list.
        foreach (var id in videoIds.ToArray())
            if (playlist.videoIds.RemoveAll(v => v == id) > 0) removed.Add(id);
        if (SavePlaylistData() != StoreResult.Done)
        {
            playlist.videoIds.Clear();
            playlist.videoIds.AddRange(before);
            return StoreResult.WriteFailed;
        }
        foreach (var id in removed)
            Log.Info("動画ID " + id + " をプレイリスト " + playlist.playlistName + " から削除しました");
        return StoreResult.Done;
    }

    /// <summary>Removes the id from every playlist that holds it, saves once, then logs each. A failed write
    /// puts the id back everywhere.</summary>
    public StoreResult DeleteVideoFromAllPlaylist(string? videoId)
    {
        var changed = new List<(PlaylistData playlist, List<string> before)>();
        foreach (var playlist in playlistDataList)
        {
            if (playlist.videoIds == null || !playlist.videoIds.Contains(videoId!)) continue;
            changed.Add((playlist, playlist.videoIds.ToList()));
            playlist.videoIds.RemoveAll(v => v == videoId);
        }
        if (SavePlaylistData() != StoreResult.Done)
        {
            foreach (var (playlist, before) in changed)
            {
                playlist.videoIds!.Clear();
                playlist.videoIds.AddRange(before);
            }
            return StoreResult.WriteFailed;
        }
        foreach (var (playlist, _) in changed)
            Log.Info("動画ID " + videoId + " をプレイリスト " + playlist.playlistName + " から削除しました。");
        return StoreResult.Done;
    }

    /// <summary>Appends the selected ids that the playlist does not hold yet, saves, logs the size of the
    /// selection, empties the selection and raises <see cref="PlaylistSelectedShown"/> with
    /// <see cref="SelectedPlaylistId"/>. Does nothing when there is no such playlist. A failed write takes
    /// the ids out again and keeps the selection, so the user can try again.</summary>
    public StoreResult AddSelectedVideosToPlaylist(string? playlistId)
    {
        var playlist = GetPlaylistData(playlistId);
        if (playlist == null) return StoreResult.NotFound;
        playlist.videoIds ??= new List<string>();
        var count = playlist.videoIds.Count;
        foreach (var id in selectedVideoIds)
            if (!playlist.videoIds.Contains(id)) playlist.videoIds.Add(id);
        if (SavePlaylistData() != StoreResult.Done)
        {
            playlist.videoIds.RemoveRange(count, playlist.videoIds.Count - count);
            return StoreResult.WriteFailed;
        }
        Log.Info($"プレイリスト「{playlist.playlistName}」に {selectedVideoIds.Count} 件の動画を追加しました。");
        selectedVideoIds.Clear();
        PlaylistSelectedShown?.Invoke(selectedPlaylistId);
        return StoreResult.Done;
    }

    /// <summary>True if the playlist exists and holds at least one id.</summary>
    public bool HasVideoInPlaylist(string? playlistId) => GetPlaylistData(playlistId) is { videoIds.Count: > 0 };

    /// <summary>True if at least one playlist exists.</summary>
    public bool HasPlaylist() => playlistDataList.Count > 0;

    /// <summary>True if <see cref="SelectedPlaylistId"/> is neither null nor empty.</summary>
    public bool IsPlaylistSelected() => !string.IsNullOrEmpty(selectedPlaylistId);

    /// <summary>Deletes "playlistData.json" if it exists, forgetting what the store knew of it; false
    /// (logged) when it could not be removed. The list in memory stays as it is.</summary>
    public bool DeletePlaylistFile() => File_.Delete();

    /// <summary>
    /// The store part of the settings screen's resets (<c>InitialPlaylist</c> and <c>InitialApp</c>):
    /// deletes "playlistData.json" if it exists, sets <see cref="SelectedPlaylistId"/> to null
    /// and empties the list in place; nothing is written. A failed deletion is logged.
    /// </summary>
    public void ResetPlaylistData()
    {
        File_.Delete();
        selectedPlaylistId = null;
        playlistDataList.Clear();
    }
}
