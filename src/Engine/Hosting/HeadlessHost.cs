using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// The engine without a window: a virtual clock stepped by the caller, canvases painted in memory,
/// pointer and keyboard input injected by object path or position. Config and data folders are
/// private temporary folders unless given.
/// </summary>
public sealed class HeadlessHost : HostSession
{
    readonly bool ownsRoot;
    readonly Action<LogEntry> logSink;

    public const double DefaultFrameDuration = 1.0 / 60.0;
    public double FrameDuration { get; set; } = DefaultFrameDuration;
    public string Root { get; }
    public string ConfigDir => Path.Combine(Root, "config");
    public string DataDir => Path.Combine(Root, "data");
    /// <summary>The phone's shared storage in tests: never the user's own home folder.</summary>
    public string SharedDir => Path.Combine(Root, "shared");
    /// <summary>The user's pictures folder in tests.</summary>
    public string PicturesDir => Path.Combine(Root, "pictures");
    public List<LogEntry> Logs { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public double Now => Time.TimeExact;

    /// <summary>What "never sleep" did to the (simulated) desktop.</summary>
    public RecordingScreenSaverInhibitor ScreenSaver { get; } = new();

    InputFrame next = new();
    Vector2 pointer;
    bool pointerHeld;

    public HeadlessHost(int width = 1280, int height = 720, string? root = null, AppIdentity? identity = null) : base(new Vector2(width, height), identity)
    {
        ownsRoot = root == null;
        Root = root ?? Path.Combine(Path.GetTempPath(), Identity.FolderName.ToLowerInvariant() + "-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        AppPaths.Configure(ConfigDir, DataDir);
        Directory.CreateDirectory(SharedDir);
        SharedStorage.Root = SharedDir;
        AppPaths.PicturesDir = PicturesDir;
        logSink = e => { lock (Logs) Logs.Add(e); };
        Log.Written += logSink;
        Application.UrlOpener = url => OpenedUrls.Add(url);
        UI.PaintEveryFrame = false;
        Platform.Screen.Inhibitor = ScreenSaver;
        Cameras.VideoQuadAdded = GiveVideoTarget;
        FilePicker.Preferred = FilePicker.Kind.Engine;
        // tests reach no network unless they give a client (a local server)
        WebRequest.Client = new OfflineWebClient();
    }

    /// <summary>Files dropped onto the window.</summary>
    public void DropFiles(params string[] paths) { FilePicker.RaiseDropped(paths); RunFrames(1); }

    /// <summary>Runs n frames of the fixed duration.</summary>
    public void RunFrames(int n = 1)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the virtual clock has moved on by the given seconds.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameDuration);
        RunFrames(Math.Max(frames, seconds > 0 ? 1 : 0));
    }

    /// <summary>
    /// Runs frames until the condition holds, also giving work on other threads real time to finish.
    /// Returns false when the real-time limit passes first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame();
            if (!condition() && !Loop.Context.HasWork) Loop.Context.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    void Frame()
    {
        var f = next;
        f.PointerPosition = pointer;
        f.PointerDown = pointerHeld;
        foreach (var k in f.KeysPressed) if (!tapped.Contains(k)) f.KeysHeld.Add(k);
        tapped.Clear();
        next = new InputFrame();
        Input.Input.Begin(f);
        foreach (var q in Cameras.VideoQuads) GiveVideoTarget(q);
        Loop.Step(FrameDuration);
    }

    /// <summary>The buffers this host gave, with whether they were sized for a sphere.</summary>
    readonly Dictionary<Rendering.VideoQuad, (Media.VideoFrameBuffer target, bool sphere)> givenTargets = new();

    /// <summary>
    /// A video quad's player draws in software into a buffer the size the quad is shown at, as the window sizes
    /// its targets (<see cref="Rendering.VideoQuad.ShownSize"/>): a flat quad's is sized once, a sphere's follows
    /// the frame's own size (capped as the window caps it), and a quad that turns into a sphere or back is sized again.
    /// A target someone else set is left alone.
    /// </summary>
    void GiveVideoTarget(Rendering.VideoQuad q)
    {
        var p = q.player;
        if (p == null) return;
        givenTargets.TryGetValue(q, out var given);
        if (p.targetTexture != null && p.targetTexture != given.target) return;
        var sphere = q.sphere != Rendering.SphereKind.None;
        if (given.target != null && !sphere && !given.sphere) return;
        var (w, h) = q.ShownSize(Cameras.LeftEye, ScreenSize);
        if (given.target is { } t && t.Width == w && t.Height == h)
        {
            givenTargets[q] = (t, sphere);
            return;
        }
        var next = new Media.VideoFrameBuffer(w, h);
        givenTargets[q] = (next, sphere);
        p.targetTexture = next;
    }

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>Window-pixel centre of an object's rectangle as drawn.</summary>
    public Vector2 ScreenCenterOf(string path) => ScreenCenterOf(Find(path));

    /// <summary>On a world-space canvas: where the widget's centre appears in the left eye.</summary>
    public Vector2 ScreenCenterOf(GameObject go)
    {
        UI.LayoutAndPaint(paint: false);
        var rt = go.transform as RectTransform ?? throw new InvalidOperationException($"{go.Path} is not a widget");
        var canvas = Canvas.Of(go) ?? throw new InvalidOperationException($"{go.Path} is on no canvas");
        var p = rt.VisualMatrix.MapPoint(rt.CanvasRect.MidX, rt.CanvasRect.MidY);
        if (canvas.renderMode != RenderMode.WorldSpace) return canvas.ScreenOffset + new Vector2(p.X, p.Y) * canvas.ScaleFactor;
        var eye = Cameras.LeftEye ?? throw new InvalidOperationException($"{go.Path} is on a world-space canvas and no eye camera is on");
        var size = canvas.rectTransform.RectSize;
        var world = Rendering.WorldCanvasQuad.Of(canvas).PointAt(p.X / size.X, p.Y / size.Y);
        var screen = eye.WorldToScreenPoint(world, ScreenSize);
        if (screen.Z <= 0) throw new InvalidOperationException($"{go.Path} is behind the left eye");
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Presses and releases the pointer at the centre of the object, as a tap on the screen.</summary>
    public void Tap(string path) => TapAt(ScreenCenterOf(path));
    public void Tap(GameObject go) => TapAt(ScreenCenterOf(go));

    public void TapAt(Vector2 screen)
    {
        MovePointer(screen);
        PointerDown();
        PointerUp();
    }

    public void MovePointer(Vector2 screen) { pointer = screen; RunFrames(1); }
    public void PointerDown() { pointerHeld = true; next.PointerPressed = true; RunFrames(1); }
    public void PointerUp() { pointerHeld = false; next.PointerReleased = true; RunFrames(1); }

    /// <summary>A right click at the centre of the object.</summary>
    public void RightClick(GameObject go)
    {
        MovePointer(ScreenCenterOf(go));
        next.SecondaryPressed = true;
        RunFrames(1);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        MovePointer(from);
        PointerDown();
        for (var i = 1; i <= steps; i++) MovePointer(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp();
    }

    public void Scroll(Vector2 at, float wheel)
    {
        pointer = at;
        next.Wheel = new Vector2(0, wheel);
        RunFrames(1);
    }

    public void Type(string text) { next.Typed = text; RunFrames(1); }
    public void MiddleClick() { next.MiddlePressed = true; RunFrames(1); }
    public void PressKey(Key key, params Key[] held)
    {
        next.KeysPressed.Add(key);
        foreach (var h in held) next.KeysHeld.Add(h);
        RunFrames(1);
    }

    /// <summary>Presses and releases a key within one frame, as the window reports a quick tap that fell
    /// between two frames: a press, never held; <paramref name="times"/> taps in that one frame.</summary>
    public void TapKey(Key key, int times = 1)
    {
        for (var i = 0; i < times; i++) next.KeysPressed.Add(key);
        tapped.Add(key);
        RunFrames(1);
    }
    readonly HashSet<Key> tapped = new();

    /// <summary>The topmost widget at the object's centre (to check what a tap would reach).</summary>
    public GameObject? HitAt(Vector2 screen) => UI.Events.Raycast(screen).hit;

    public bool IsShown(string path) => Scene.Find(path)?.activeInHierarchy == true;

    public IEnumerable<string> LogMessages { get { lock (Logs) return Logs.Select(l => l.Message).ToList(); } }

    /// <summary>Composites the screen as the window would show it (both eyes side by side when they are on) and writes a PNG.</summary>
    public void SaveScreenshot(string path, SKColor? background = null)
    {
        UI.LayoutAndPaint(paint: true);
        using var img = UI.Snapshot(background ?? SKColors.Black);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>A later host took over: this one's log listener goes with its scene.</summary>
    protected override void End()
    {
        base.End();
        Log.Written -= logSink;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (ownsRoot)
        {
            try { Directory.Delete(Root, recursive: true); } catch (Exception) { }
        }
    }
}
