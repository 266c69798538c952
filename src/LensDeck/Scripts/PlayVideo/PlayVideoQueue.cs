using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>The ordered videos the goggles player steps through, the position in them, and the play order and repeat mode.</summary>
public sealed class PlayVideoQueue : SingleInstance<PlayVideoQueue>
{
    public const float ShuffleOnAlpha = 1.0f, ShuffleOffAlpha = 0.1f;
    public const float MessageSeconds = 2f;

    readonly List<VideoData> currentPlaylist = new();
    int currentVideoIndex;

    public PlayOption playOption;
    public RepeatOption repeatOption;
    public Button? playOptionButton;
    public Image? playOptionImage;
    public Image? repeatOptionImage;
    public Button? repeatOptionButton;
    public Sprite? reoeatNoneSprite, repeatAllSprite, repeatOneSprite;
    CancellationTokenSource? playOptionCts;

    /// <summary>The shared generator the shuffle draws from.</summary>
    public Random random = Random.Shared;

    public List<VideoData> CurrentPlaylist => currentPlaylist;
    public int CurrentVideoIndex => currentVideoIndex;

    protected override void Start()
    {
        if (playOptionButton != null)
            CommonUIManager.Instance!.SetButtonAddListener(playOptionButton, () => ChangePlayOption().Forget(nameof(ChangePlayOption)));
    }

    protected override void OnDestroyed() => playOptionCts?.Cancel();

    /// <summary>The list the all-videos screen shows now.</summary>
    static List<VideoData> ShownList()
    {
        var store = VideoEditManager.Instance!;
        return VideoListManager.Instance?.IsFavorite() == true ? store.FavoriteVideoDataList : store.AllVideoDataList;
    }

    /// <summary>
    /// The library's current record for a video. An import reloads the library with fresh records, so a
    /// row may still hold an older one, which the queue (comparing records, not ids) would not find.
    /// </summary>
    public static VideoData CurrentRecordOf(VideoData video) => VideoEditManager.Instance?.GetVideoDataById(video.videoId) ?? video;

    /// <summary>The record of the list the all-videos screen shows (the favourites list has records of its own).</summary>
    public static VideoData ShownRecordOf(VideoData video) =>
        ShownList().FirstOrDefault(v => string.Equals(v.videoId, video.videoId, StringComparison.Ordinal)) ?? video;

    public void SetNormalPlaylist()
    {
        currentPlaylist.Clear();
        currentPlaylist.AddRange(ShownList());
        Log.Info("SetNormalPlaylist called");
    }

    public void SetShufflePlaylist(VideoData videoData)
    {
        currentPlaylist.Clear();
        var rest = ShownList().Where(v => !string.Equals(v.videoId, videoData.videoId, StringComparison.Ordinal)).ToList();
        ShuffleList(rest);
        currentPlaylist.Add(videoData);
        currentPlaylist.AddRange(rest);
    }

    public void SetPlaylistFromSelectedVideos(string? selectedPlaylistId)
    {
        currentPlaylist.Clear();
        currentPlaylist.AddRange(ResolvePlaylist(selectedPlaylistId));
    }

    public void SetShufflePlaylistFromSelectedVideos(string? selectedPlaylistId, VideoData selectVideo)
    {
        currentPlaylist.Clear();
        var rest = ResolvePlaylist(selectedPlaylistId).Where(v => !ReferenceEquals(v, selectVideo)).ToList();
        ShuffleList(rest);
        currentPlaylist.Add(selectVideo);
        currentPlaylist.AddRange(rest);
    }

    /// <summary>The playlist's records in its order; ids the library no longer holds are skipped with a warning.</summary>
    static List<VideoData> ResolvePlaylist(string? playlistId)
    {
        var found = new List<VideoData>();
        var playlist = PlaylistManager.Instance?.GetPlaylistData(playlistId);
        if (playlist?.videoIds == null) return found;
        foreach (var id in playlist.videoIds)
        {
            var video = VideoEditManager.Instance!.GetVideoDataById(id);
            if (video != null) found.Add(video);
            else Log.Warning("動画データが見つかりません: " + id);
        }
        return found;
    }

    /// <summary>Forward Fisher–Yates: every order equally likely.</summary>
    public void ShuffleList(List<VideoData> list)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var j = random.Next(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Position of the very record (not an equal id) in the queue, stored and returned; -1 when absent.</summary>
    public int GetCurrentVideoIndex(VideoData videoData)
    {
        currentVideoIndex = currentPlaylist.FindIndex(v => ReferenceEquals(v, videoData));
        return currentVideoIndex;
    }

    public void SetCurrentVideoIndex(int index) => currentVideoIndex = index;

    public async Task ChangePlayOption()
    {
        playOption = (PlayOption)(((int)playOption + 1) % 2);
        var shuffle = playOption == PlayOption.shuffle;
        var common = CommonUIManager.Instance!;
        common.ShowMiniMessageUI(shuffle ? "再生順：シャッフル" : "再生順：順番");
        ShowPlayOption(shuffle);
        UserSettingManager.SaveShuffleSettings(shuffle);

        playOptionCts?.Cancel();
        var cts = playOptionCts = new CancellationTokenSource();
        try { await Wait.Seconds(MessageSeconds, cts.Token); }
        catch (OperationCanceledException) { return; }
        if (!IsDestroyed) common.HideMiniMessageUI();
    }

    public void ChangeRepeatOption()
    {
        repeatOption = (RepeatOption)(((int)repeatOption + 1) % 3);
        ShowRepeatOption((int)repeatOption);
        UserSettingManager.SaveRepeatSettings((int)repeatOption);
    }

    public void SetPlayOption(bool isShuffle)
    {
        playOption = isShuffle ? PlayOption.shuffle : PlayOption.normal;
        ShowPlayOption(isShuffle);
    }

    public void SetRepeatOption(int option)
    {
        repeatOption = (RepeatOption)option;
        ShowRepeatOption(option);
    }

    /// <summary>Both shuffle icons, on this screen and on the playlist screen, show the order.</summary>
    void ShowPlayOption(bool shuffle)
    {
        var alpha = shuffle ? ShuffleOnAlpha : ShuffleOffAlpha;
        var common = CommonUIManager.Instance;
        if (common == null) return;
        if (playOptionImage != null) common.SetImageAlpha(playOptionImage, alpha);
        if (PlaylistEditController.Instance?.PlayOptionImage is { } other) common.SetImageAlpha(other, alpha);
    }

    void ShowRepeatOption(int option)
    {
        if (repeatOptionImage == null) return;
        var sprite = option switch { 0 => reoeatNoneSprite, 1 => repeatAllSprite, 2 => repeatOneSprite, _ => null };
        if (sprite != null) repeatOptionImage.sprite = sprite;
    }
}
