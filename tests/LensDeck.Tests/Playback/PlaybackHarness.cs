/*
 * Runs the app headless with a small library and gives playback tests short ways to tap a row,
 * press menu buttons, end a video and see what the decoders were asked to open. Unless the real
 * decoder is wanted, the constructor swaps VideoPlayer.BackendFactory for one that records each
 * decoder it makes, and Dispose puts the former factory back. That factory and the Instance
 * properties are static, so two harnesses alive at once would share them. A test normally calls
 * PlayRow first, since Decoder and EndVideo need a decoder to exist.
 */
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;
using static LensDeck.Tests.VideoList.LibraryFixture;

namespace LensDeck.Tests.Playback;

/// <summary>The app on the list screen with a small library, every decoder a scripted one that the test drives.</summary>
public sealed class PlaybackHarness : IDisposable
{
    public const string SelectPanel = "App/PlayModeCanvas/SelectPlayModePanelParent/SelectPlayModePanel";
    public const string HowToPanel = "App/PlayModeCanvas/SelectPlayModePanelParent/HowToSightModePanel";
    const string Rows = "App/ListCanvas/MainScreen/Pages/AllVideoListPage/Body/Scroll/Content";

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the factory that was in
    /// place before the swap.
    /// </summary>
    readonly Func<IVideoBackend> previousFactory = VideoPlayer.BackendFactory;
    public AppHarness App { get; }
    public List<FakeVideoBackend> Decoders { get; } = new();
    /// <summary>Width, height and length the next decoders report.</summary>
    public (int w, int h, double length) Scripted = (1920, 1080, 60);
    /// <summary>
    /// Read when a decoder is made, not when the harness is, so a test may change it after
    /// construction; decoders made earlier keep their setting.
    /// </summary>
    public bool PrepareOnOpen = true;

    public PlaybackHarness(int videos = 3, bool panels = false, bool sight = false, Action<AppHarness>? prepare = null, bool realDecoder = false, int width = 1280, int height = 720, string? root = null)
    {
        App = new AppHarness(width, height, root).Launched(false);
        if (!realDecoder)
            VideoPlayer.BackendFactory = () =>
            {
                var d = new FakeVideoBackend { PrepareOnOpen = PrepareOnOpen, ScriptedWidth = Scripted.w, ScriptedHeight = Scripted.h, ScriptedLength = Scripted.length };
                Decoders.Add(d);
                return d;
            };
        // Preferences and library are written before App.Start, so startup code already finds
        // them.
        PlayerPrefs.SetInt("ShowSelectPlayModePanel", panels ? 1 : 0);
        PlayerPrefs.SetInt("ShowHowToSightModePanel", panels ? 1 : 0);
        PlayerPrefs.SetInt("SightModeEnabled", sight ? 1 : 0);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        // A prepare callback replaces the default library, and the videos count then has no
        // effect.
        if (prepare != null) prepare(App);
        else Write(App.Host.DataDir, Enumerable.Range(0, videos).Select(i => Video($"id{i}", $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray());
        App.Start();
        App.Host.Advance(2.2);
    }

    public Engine.Hosting.HeadlessHost Host => App.Host;
    public VideoController Controller => VideoController.Instance!;
    public VideoPlayer Player => Controller.videoPlayer;
    public PlayVideoQueue Queue => PlayVideoQueue.Instance!;
    public ScreenTransitionManager Transition => ScreenTransitionManager.Instance!;
    public VideoUIManager Menu => VideoUIManager.Instance!;
    public List<VideoData> Library => VideoEditManager.Instance!.AllVideoDataList;
    public FakeVideoBackend Decoder => Decoders.Last();

    public List<VideoItemUI> Rows_() =>
        Host.Find(Rows).transform.Children.Select(c => c.gameObject.GetComponent<VideoItemUI>()!).ToList();

    /// <summary>
    /// Requires the list camera to be off, so a state halfway through a transition counts as
    /// neither OnGoggles nor OnList.
    /// </summary>
    public bool OnGoggles => Transition.videoPlayerUI.activeSelf && Transition.cameraLeft.enabled && Transition.cameraRight.enabled && !Transition.cameraUI.enabled;
    public bool OnList => Transition.videoListUI.activeSelf && Transition.cameraUI.enabled && !Transition.cameraLeft.enabled && !Transition.cameraRight.enabled && !Transition.videoPlayerUI.activeSelf;

    /// <summary>Taps a row's play button and runs through the 3 s way in until the video is prepared.</summary>
    public void PlayRow(int row)
    {
        var rows = Rows_();
        if (rows.Count <= row) throw new InvalidOperationException("rows: " + rows.Count + "\n" + string.Join("\n", App.Logs));
        Host.Tap(rows[row].playButton.gameObject);
        Host.Advance(3.2);
        if (!OnGoggles) throw new InvalidOperationException($"not on goggles: entering? {Transition.IsBusy} middle {Transition.middleCanvas.activeSelf} {Host.Now}\n" + string.Join("\n", App.Logs.TakeLast(12)));
    }

    /// <summary>Opens the goggles menu (it closes whenever a video is prepared) and presses one of its buttons.</summary>
    public void Press(Engine.UI.Button button)
    {
        if (!Menu.menuUIGroup.activeSelf) Menu.ShowMenuUI();
        button.Press();
    }

    /// <summary>The video playing now reaches its end.</summary>
    public void EndVideo()
    {
        // Advance takes wall-clock seconds: a 60 s video at speed 2 needs 30. A whole length is
        // passed, so the end is reached from any position.
        Decoder.Advance(Decoder.Length / Decoder.Speed);
        Host.RunFrames(2);
    }

    public int Opens(string path) => Decoders.Sum(d => d.Calls.Count(c => c == "Open " + path));
    /// <summary>
    /// Grouped by decoder in order of creation, so it is not a timeline when decoders take turns.
    /// </summary>
    public IEnumerable<string> OpenedPaths => Decoders.SelectMany(d => d.Calls).Where(c => c.StartsWith("Open ")).Select(c => c[5..]);

    public void Dispose()
    {
        App.Dispose();
        // Restored last, so a decoder made while the app closes still comes from the harness's
        // factory.
        VideoPlayer.BackendFactory = previousFactory;
    }
}
