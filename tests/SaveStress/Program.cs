using Engine.Core;
using Engine.Platform;
using LensDeck;
using CountdownEvent = LensDeck.CountdownEvent; // System.Threading.CountdownEvent comes with the implicit usings

// Usage: SaveStress <configDir> <dataDir> [videos]
// Opens the stores on dataDir as the app does, makes sure the library holds [videos] videos (default
// 1500, so that one save takes a while), prints "ready <generation>" and then changes and saves the
// library, the playlists and the state files of the first StateFiles videos in a loop, printing
// "saved <n>" now and then, until it is killed. It stops by itself after 60 s. A generation number in
// every title (and generation + 10 as every resume position) lets the test see which save survived.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: SaveStress <configDir> <dataDir> [videos]");
    return 2;
}
var videos = args.Length > 2 ? int.Parse(args[2]) : 1500;
AppPaths.Configure(args[0], args[1]);
Scene.CreateAndMakeCurrent();
var library = new GameObject("VideoEditManager").AddComponent<VideoEditManager>();
var playlists = new GameObject("PlaylistManager").AddComponent<PlaylistManager>();

static string Id(int i) => i.ToString("x32");

if (library.AllVideoDataList.Count != videos)
{
    library.AllVideoDataList.Clear();
    for (var i = 0; i < videos; i++)
    {
        var id = Id(i);
        library.AllVideoDataList.Add(new VideoData
        {
            videoId = id,
            path = args[1] + "/ImportedVideos/" + id + ".mp4",
            title = $"動画 {i} 世代 0 😀",
            originalTitle = $"動画 {i}",
            isFavorite = i % 3 == 0,
            selectedThumbnailIndex = i % 12,
            thumbnailPaths = Enumerable.Range(1, 12).Select(k => $"{args[1]}/thumbnails/{id}/thumbnail_{k * 5}.png").ToList(),
            playTime = "00:01:00",
            videoResolution = "1920 x 1080",
            countdownEvents = new() { new CountdownEvent { targetTime = 30.5f, countFrom = 5f, withEffect = true } },
        });
    }
    library.UpdateVideoData(library.AllVideoDataList[0]);
}
if (playlists.PlaylistDataList.Count == 0)
{
    for (var p = 0; p < 50; p++)
    {
        var pl = playlists.CreatePlaylistData($"プレイリスト {p}");
        pl.videoIds = Enumerable.Range(0, 40).Select(k => Id((p * 37 + k) % videos)).ToList();
        playlists.CreatePlaylist(pl);
    }
}

var generation = 0;
foreach (var v in library.AllVideoDataList)
{
    var t = v.title ?? "";
    var at = t.IndexOf(" 世代 ", StringComparison.Ordinal);
    if (at >= 0 && int.TryParse(t[(at + 4)..].Split(' ')[0], out var g)) generation = Math.Max(generation, g);
}
Console.Out.WriteLine($"ready {generation}");
Console.Out.Flush();

const int StateFiles = 20;
var stop = DateTime.UtcNow.AddSeconds(60);
var n = 0;
while (DateTime.UtcNow < stop)
{
    generation++;
    for (var i = 0; i < StateFiles; i++)
        if (!VideoStateStore.Update(Id(i), st => st.resumePosition = generation + 10)) throw new IOException("a state file was not written");
    foreach (var v in library.AllVideoDataList)
    {
        var i = Convert.ToInt32(v.videoId, 16);
        v.title = $"動画 {i} 世代 {generation} 😀";
        v.countdownEvents ??= new();
        if (v.countdownEvents.Count > 3) v.countdownEvents.Clear();
        v.countdownEvents.Add(new CountdownEvent { targetTime = generation * 0.1f, countFrom = 3f, withEffect = generation % 2 == 0 });
    }
    library.UpdateVideoData(library.AllVideoDataList[generation % videos]);
    var playlist = playlists.PlaylistDataList[generation % playlists.PlaylistDataList.Count];
    playlist.playlistName = $"プレイリスト 世代 {generation}";
    playlists.UpdatePlaylist(playlist.playlistId, playlist);
    if (++n % 10 == 0)
    {
        Console.Out.WriteLine($"saved {n}");
        Console.Out.Flush();
    }
}
return 0;
