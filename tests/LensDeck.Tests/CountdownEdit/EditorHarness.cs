using Engine.Media;
using Engine.UI;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.CountdownEdit;

/// <summary>The app on the video list with a small library; the countdown editor is opened through a row's
/// edit menu, and its preview decodes with a scripted decoder that the test drives.</summary>
public sealed class EditorHarness : IDisposable
{
    public const string Panel = "App/ListCanvas/VideoCustomEditPanel";
    public const string Editor = Panel + "/Card/CountdownEditPanel";
    const string Rows = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content";

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the factory as it was
    /// before the swap.
    /// </summary>
    readonly Func<IVideoBackend> previousFactory = VideoPlayer.BackendFactory;
    public AppHarness App { get; }
    /// <summary>
    /// Filled by the factory in order of creation, and Decoder takes the last one. With the real
    /// decoder it stays empty and Decoder throws.
    /// </summary>
    public List<FakeVideoBackend> Decoders { get; } = new();
    /// <summary>
    /// Copied into a decoder when the factory makes it, so a test must set it before opening the
    /// editor; later changes do not reach that decoder.
    /// </summary>
    public double Length = 60;
    public bool PrepareOnOpen;

    public EditorHarness(params VideoData[] videos) : this(null, videos) { }

    public EditorHarness(Action<AppHarness>? prepare, params VideoData[] videos) : this(false, prepare, videos) { }

    /// <summary>With <paramref name="realDecoder"/> the preview decodes with libmpv.</summary>
    public EditorHarness(bool realDecoder, Action<AppHarness>? prepare, params VideoData[] videos)
    {
        App = new AppHarness().Launched(false);
        if (!realDecoder) VideoPlayer.BackendFactory = () =>
        {
            var d = new FakeVideoBackend { PrepareOnOpen = PrepareOnOpen, ScriptedLength = Length };
            Decoders.Add(d);
            return d;
        };
        // Written before prepare runs, so a callback can replace the default library with its own
        // file.
        Write(App.Host.DataDir, videos.Length > 0 ? videos : new[] { Video("id0", "動画0", path: "/videos/clip0.mp4") });
        prepare?.Invoke(App);
        App.Start();
        App.Host.Advance(2.2);
    }

    public Engine.Hosting.HeadlessHost Host => App.Host;
    public CountdownEditManager Edit => CountdownEditManager.Instance!;
    public VideoCustomEditManager Custom => VideoCustomEditManager.Instance!;
    public VideoPlayer Player => Edit.previewPlayer;
    public FakeVideoBackend Decoder => Decoders.Last();
    public VideoSeekBarController SeekBar => Edit.videoSeekBarController;
    public List<VideoData> Library => VideoEditManager.Instance!.AllVideoDataList;
    public string LibraryFile => Path.Combine(Host.DataDir, "videoData.json");

    public List<VideoItemUI> VideoRows() =>
        Host.Find(Rows).transform.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    /// <summary>
    /// Reads the container on each call; take the rows again after an insert or delete rather than
    /// keep an old list.
    /// </summary>
    public List<CountdownEntry> Entries() =>
        CountdownListRenderer.Instance!.entryContainer.Children.Select(c => c.gameObject.GetComponent<CountdownEntry>()!).ToList();

    /// <summary>Opens the row's edit menu and taps its countdown entry.</summary>
    public void Open(int row = 0)
    {
        Host.Tap(VideoRows()[row].editButton.gameObject);
        Host.Advance(EditMenuController.SlideSeconds + 0.1);
        var entry = EditMenuManager.Instance!.menuParentContent.Children
            .Select(c => c.gameObject.GetComponent<EditMenuItem>()!).Single(e => e.label.text == "動画カスタム編集");
        Host.Tap(entry.gameObject);
    }

    /// <summary>Opens the editor and lets its decoder become prepared at the given position.</summary>
    public void OpenPrepared(int row = 0, double at = 0)
    {
        Open(row);
        // The editor opens its decoder once the preview pictures are checked, on a worker: real time, not frames.
        if (!Host.RunUntil(() => Decoders.Count > 0 && Decoder.IsOpen))
            throw new InvalidOperationException("preview decoder not opened\n" + string.Join("\n", App.Logs.TakeLast(10)));
        Host.RunFrames(2);
        Decoder.CompletePrepare();
        Host.RunFrames(3);
        if (!Player.isPrepared) throw new InvalidOperationException("preview not prepared\n" + string.Join("\n", App.Logs.TakeLast(10)));
        if (at > 0) Decoder.Seek(at);
    }

    /// <summary>Moves the preview as playback would and inserts with the chosen length.</summary>
    public void InsertAt(double at, int option, bool effect = false)
    {
        // Seeks on the decoder directly, so the editor's own jump, which pauses, is not involved.
        // The position is the end of the new range, and option is an index into the dropdown.
        Decoder.Seek(at);
        Edit.countdownTypeDropdown.value = option;
        Edit.isEffectToggle.isOn = effect;
        Host.Tap(Edit.insertCountdownButton.gameObject);
    }

    public CommonUIManager Common => CommonUIManager.Instance!;
    public bool MessageShown => Common.messageUI.activeSelf;

    public void Dispose()
    {
        // The app goes down while the scripted factory is still in place; the earlier factory
        // returns after that.
        App.Dispose();
        VideoPlayer.BackendFactory = previousFactory;
    }
}
