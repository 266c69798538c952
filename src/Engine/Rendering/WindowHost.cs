using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Raylib_cs;
using SkiaSharp;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// The desktop window: raylib opens it, feeds mouse, keyboard, typed text and dropped files to the
/// loop, turns the simulated head, and draws the enabled cameras: overlay cameras show each
/// screen-space canvas as a texture refreshed when it was repainted, perspective cameras (the eyes)
/// the 3D scene in their viewports. A frame whose picture would not change is not drawn again; the
/// loop is paced here, since vsync does nothing on a virtual display.
/// </summary>
public sealed unsafe class WindowHost : HostSession
{
    readonly Dictionary<Canvas, Texture2D> textures = new();
    readonly HashSet<Canvas> pending = new();
    readonly HashSet<Canvas> uploaded = new();
    readonly ScreenComposite composite = new();
    readonly HashSet<PostEffect> warmed = new();
    readonly WindowEyes eyes = new();
    readonly HeadControls headControls;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly X11WindowWatch? windowWatch;
    bool focused = true;
    int lastLayout;
    Vector2 lastSize;
    double lastShown;

    /// <summary>Raised after each frame that reached the window (benchmarks, first-frame timing).</summary>
    public event Action? FrameShown;
    /// <summary>Raised after each loop step: when it began (seconds of the host's clock), how long its work and drawing
    /// took, and whether it reached the window (the frame-time record of benchmarks).</summary>
    public event Action<double, double, bool>? Stepped;
    /// <summary>Raised as a frame starts to be drawn, after the frame's updates (benchmarks: how old the pose is that it shows).</summary>
    public event Action? DrawStarting;
    /// <summary>Frames drawn to the window, and loop steps run (a step draws only when its picture changed).</summary>
    public long FramesShown { get; private set; }
    public long Steps { get; private set; }

    public string Title { get; }
    public Vector3 ClearColor = new(0.07f, 0.07f, 0.09f);

    public const int MinWidth = 800, MinHeight = 600;

    readonly WindowOptions options;
    readonly WindowFullScreen fullScreen;
    WindowPlacement? windowed, saved;

    public WindowHost(AppIdentity identity, int width = 1280, int height = 720, WindowOptions? options = null) : base(new Vector2(width, height), identity)
    {
        this.options = options ?? new WindowOptions();
        Title = identity.Name;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every picture is a texture drawn pixel for pixel, and resolving it costs each frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        windowWatch = X11WindowWatch.Open();
        Raylib.InitWindow(width, height, Title);
        // Without a window raylib's frame wait would spin for ever: stop with the reason instead.
        if (!Raylib.IsWindowReady())
        {
            windowWatch?.Dispose();
            throw new InvalidOperationException("cannot open a window: no display or no OpenGL context (see the log's GLFW lines)");
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Input.Input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.Input.SetClipboard = Raylib.SetClipboardText;
        UI.Repainted += (c, s) =>
        {
            if (c.renderMode == RenderMode.WorldSpace) eyes.Repainted(c, s);
            else pending.Add(c);
        };
        headControls = new HeadControls(Head);
        Cameras.VideoQuadAdded = q => eyes.PrepareVideoTargets(new[] { q }, Cameras.LeftEye, Cameras.Enabled, ScreenSize);
        windowWatch?.Start();
        // the window as the X server knows it (raylib's handle is the window library's own, no X id)
        var window = windowWatch?.Windows.FirstOrDefault() ?? 0;
        waker = window != 0 ? X11LoopWaker.Open(window) : null;
        if (waker != null)
        {
            LoopWake.Use(waker.Wake);
            wakeTimer = new Timer(_ => waker.Wake());
        }
        Platform.Screen.Inhibitor = new DesktopScreenSaverInhibitor(() => (ulong)window);
        fullScreen = new WindowFullScreen(Cameras, ReadMonitors);
        Platform.Screen.FullScreenSwitch = fullScreen;
        Platform.Screen.MirrorSwitch = fullScreen;
        Arrange(width, height);
    }

    /// <summary>Places the window where it was left (or on the monitor asked for) and goes full screen when asked.</summary>
    void Arrange(int width, int height)
    {
        saved = options.PlacementFile == null ? null : WindowPlacement.Load(options.PlacementFile);
        var monitors = fullScreen.Monitors;
        var (place, monitor, problem) = WindowArrangement.Choose(saved, monitors, options.Monitor, width, height, MinWidth, MinHeight);
        if (problem != null) Report(problem);
        if (saved != null || options.Monitor != null)
        {
            Raylib.SetWindowSize(place.width, place.height);
            Raylib.SetWindowPosition(place.x, place.y);
        }
        windowed = place;
        fullScreen.Arranged(monitor);
        Log.Info($"window: {place} on monitor {monitor} of {monitors.Count}{(options.FullScreen ? ", full screen" : "")}");
        if (options.Mirror is { } mirror && fullScreen.SetMirror(mirror) is { } refused) Report(refused);
        if (options.FullScreen) Platform.Screen.fullScreen = true;
    }

    static void Report(string problem)
    {
        Log.Warning("window: " + problem);
        Console.Error.WriteLine("LensDeck: " + problem);
    }

    /// <summary>XRandR's monitors (virtual ones too), else the window library's own list.</summary>
    static IReadOnlyList<MonitorArea> ReadMonitors()
    {
        if (XrandrMonitors.TryRead() is { } listed) return listed;
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>The window's size and place while it is not full screen, remembered for the next run.</summary>
    void FollowPlacement()
    {
        if (Platform.Screen.fullScreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        var (x, y, w, h) = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (windowed is { } p && p.x == x && p.y == y && p.width == w && p.height == h) return;
        windowed = new WindowPlacement { x = x, y = y, width = w, height = h };
    }

    void SavePlacement()
    {
        if (options.PlacementFile == null) return;
        // A move just before the close may not have been seen by a frame yet; a window destroyed from outside has no place.
        if (windowWatch?.WindowGone != true) FollowPlacement();
        if (windowed == null) return;
        if (saved is { } s && s.x == windowed.x && s.y == windowed.y && s.width == windowed.width && s.height == windowed.height) return;
        if (windowed.Save(options.PlacementFile)) saved = windowed;
    }

    /// <summary>Runs frames until the window is closed or the app quits.</summary>
    public void Run()
    {
        while (RunOnce()) { }
    }

    double lastStep = -1;
    readonly X11LoopWaker? waker;
    readonly Timer? wakeTimer;
    int stillSteps;
    double longestStep = MaxStepSeconds;

    /// <summary>The longest step the app clock takes after a stall (a slow frame, a debugger): time is not made up.</summary>
    const double MaxStepSeconds = 0.1;
    /// <summary>Steps in a row that changed nothing before the loop sleeps (one-frame chains settle first).</summary>
    const int StillStepsBeforeSleep = 3;
    /// <summary>Longest sleep on a still screen: what components poll each frame is looked at this often.</summary>
    public const double MaxSleepSeconds = 1.0;
    /// <summary>A still picture is drawn again this often, in case the window system lost it.</summary>
    const double RefreshSeconds = 10;


    /// <summary>One paced step of the loop, drawn when its picture changed; false once the window is closing.</summary>
    public bool RunOnce()
    {
        windowWatch?.Poll();
        if (Raylib.WindowShouldClose() || Application.QuitRequested || windowWatch?.WindowGone == true) return false;
        var now = clock.Elapsed.TotalSeconds;
        var dt = lastStep < 0 ? 1f / 60 : (float)Math.Clamp(now - lastStep, 0, longestStep);
        lastStep = now;
        longestStep = MaxStepSeconds;
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FollowPlacement();
        var frame = ReadInput();
        Input.Input.Begin(frame);
        headControls.MouseDrivesHead = Input.Input.headPoseSource == null;
        headControls.Apply(frame, Input.Input.mouseDelta, dt);
        if (frame.KeysPressed.Contains(Device.SettingsScreenKey)) OpenDeviceSettings();
        Loop.Step(dt);
        Steps++;
        var shown = Draw();
        Stepped?.Invoke(now, clock.Elapsed.TotalSeconds - now, shown);
        if (shown) stillSteps = 0;
        else if (IsStill(frame) && ++stillSteps >= StillStepsBeforeSleep && waker != null && SleepUntilWoken(now)) return true;
        else Raylib.PollInputEvents();
        Pace(now);
        return true;
    }

    /// <summary>Nothing moves or waits for the next frame: no input, tween, playing video, followed head tracker, next-frame wait or queued work.</summary>
    bool IsStill(InputFrame f)
    {
        if (f.PointerDown || f.PointerPressed || f.PointerReleased || f.SecondaryDown || f.SecondaryPressed || f.MiddlePressed || f.Wheel != Vector2.Zero
            || f.KeysPressed.Count > 0 || f.KeysHeld.Count > 0 || f.KeysRepeated.Count > 0 || f.Typed.Length > 0 || f.DroppedFiles.Count > 0
            || Input.Input.mouseDelta != Vector2.Zero)
            return false;
        if (Tweening.Tweens.Count > 0 || Loop.Context.HasWork || Wait.Outlook().nextFrame) return false;
        // a head tracker sends poses on its own thread, without waking the loop: while the view follows it, keep stepping
        if (Input.Input.headPoseSource != null && Input.Input.gyro.enabled) return false;
        foreach (var p in Media.VideoPlayer.Live)
            if (p.isPlaying) return false;
        return true;
    }

    /// <summary>
    /// Waits for the window's next event (input, a resize, a wake from a decoder or a worker) or until a timed
    /// wait, the widget list or a refresh is due, at most <see cref="MaxSleepSeconds"/>; the wait also takes the
    /// frame's input. False when something is due at once (then the loop steps as usual).
    /// </summary>
    bool SleepUntilWoken(double now)
    {
        var sleep = MaxSleepSeconds;
        if (Wait.Outlook().dueIn is { } due) sleep = Math.Min(sleep, due);
        if (Dump?.LookWantedIn is { } look) sleep = Math.Min(sleep, look);
        sleep = Math.Min(sleep, lastShown + RefreshSeconds - now);
        if (sleep < 0.02) return false;
        var signal = Media.MpvVideoBackend.FrameSignal;
        waker!.Sleeping();
        // Anything that came in while the step ran is taken now, without waiting.
        if (Loop.Context.HasWork || Media.MpvVideoBackend.FrameSignal != signal) waker.Wake();
        wakeTimer!.Change(TimeSpan.FromSeconds(sleep), Timeout.InfiniteTimeSpan);
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        wakeTimer.Change(Timeout.Infinite, Timeout.Infinite);
        waker.Awake();
        // The clock takes the whole sleep, so timed waits are on time.
        longestStep = sleep + MaxStepSeconds;
        return true;
    }

    string? screenshotPath;

    /// <summary>Writes the next frame drawn to a PNG (drawn at once even when nothing changed).</summary>
    public void RequestScreenshot(string path) => screenshotPath = Path.GetFullPath(path);

    /// <summary>
    /// Sleeps until the next frame is due, waking early when a decoder has a new picture so that
    /// it is shown on time.
    /// </summary>
    void Pace(double frameStart)
    {
        var rate = Math.Max(1, Application.targetFrameRate <= 0 ? 60 : Application.targetFrameRate);
        var due = frameStart + 1.0 / rate;
        var signal = Media.MpvVideoBackend.FrameSignal;
        while (true)
        {
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0 || Media.MpvVideoBackend.FrameSignal != signal) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
        }
    }

    void OpenDeviceSettings()
    {
        try { Device.StartActivity(Device.ManageAllFilesAccessAction); }
        catch (Exception e) { Log.Error($"cannot open the device settings: {e.Message}"); }
    }

    InputFrame ReadInput()
    {
        var f = new InputFrame
        {
            PointerPosition = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right),
            SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right),
            MiddlePressed = Raylib.IsMouseButtonPressed(MouseButton.Middle),
            Wheel = Raylib.GetMouseWheelMoveV(),
        };
        var typed = new System.Text.StringBuilder();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(ch));
        f.Typed = typed.ToString();
        // Presses from the window's key events, in order: a tap whose release came before this frame
        // (a remote, a presenter, an injected key) never shows in the key state, and two taps count twice.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (RaylibKeys.Of(code) is { } k) f.KeysPressed.Add(k);
        foreach (var (rk, k) in RaylibKeys.Map)
        {
            if (Raylib.IsKeyPressedRepeat(rk) && !f.KeysPressed.Contains(k)) f.KeysRepeated.Add(k);
            if (Raylib.IsKeyDown(rk)) f.KeysHeld.Add(k);
        }
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            f.DroppedFiles.AddRange(files);
            FilePicker.RaiseDropped(files);
        }
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused && !SystemScreens.IsOpen)
        {
            focused = nowFocused;
            Application.SetFocus(nowFocused);
        }
        return f;
    }

    /// <returns>False when nothing would change on the window, so nothing was drawn.</returns>
    bool Draw()
    {
        var changed = pending.Count > 0 || ScreenSize != lastSize;
        lastSize = ScreenSize;
        // A canvas left empty is not drawn: its texture goes until it shows something again.
        uploaded.Clear();
        foreach (var c in pending) if (c.ShowsAnything && Upload(c)) uploaded.Add(c);
        pending.Clear();
        foreach (var gone in textures.Keys.Where(c => c.IsDestroyed || !c.isActiveAndEnabled || !c.ShowsAnything).ToList())
        {
            Raylib.UnloadTexture(textures[gone]);
            textures.Remove(gone);
        }
        var cameras = Cameras.Enabled;
        eyes.Sweep(Cameras.All);
        eyes.PrepareVideoTargets(Cameras.VideoQuads, Cameras.LeftEye, cameras, ScreenSize);
        var layout = new HashCode();
        layout.Add(Cameras.Implicit);
        var worlds = new Dictionary<Camera, List<WorldItem>>();
        foreach (var cam in cameras)
        {
            layout.Add(cam);
            layout.Add(cam.rect);
            if (cam.kind == CameraKind.Overlay) { foreach (var c in CameraList.ScreenCanvases(cam)) layout.Add(c); continue; }
            var viewport = cam.PixelRect(ScreenSize);
            if (viewport.Z < 1 || viewport.W < 1) continue;
            var items = worlds[cam] = Cameras.WorldItems(cam);
            changed |= eyes.Changed(cam, viewport, items);
        }
        if (Cameras.Implicit) foreach (var c in CameraList.ScreenCanvases(null)) layout.Add(c);
        var layoutHash = layout.ToHashCode();
        changed |= layoutHash != lastLayout;
        lastLayout = layoutHash;
        // Draw now and then even when nothing changed, in case the window system lost the picture.
        var now = clock.Elapsed.TotalSeconds;
        if (!changed && screenshotPath == null && now - lastShown < RefreshSeconds) return false;
        lastShown = now;
        try { DrawStarting?.Invoke(); }
        catch (Exception e) { Log.Error($"DrawStarting handler failed: {e}"); }

        // Eyes with an effect on render first, into their own textures.
        foreach (var (cam, items) in worlds)
            if (cam.postEffect is { intensity: > 0, DrawsOverWindow: false }) eyes.RenderToTexture(cam, cam.PixelRect(ScreenSize), items);
        var direct = new List<(Camera, Vector4, List<WorldItem>)>();
        foreach (var cam in cameras)
            if (cam.kind != CameraKind.Overlay && worlds.TryGetValue(cam, out var seen) && cam.postEffect is not { intensity: > 0, DrawsOverWindow: false })
                direct.Add((cam, cam.PixelRect(ScreenSize), seen));
            else direct.Add((cam, default, new List<WorldItem>()));
        eyes.PlanSphereCopies(direct, ScreenSize);
        Raylib.BeginDrawing();
        var background = Cameras.Areas == null ? new RColor((byte)(ClearColor.X * 255), (byte)(ClearColor.Y * 255), (byte)(ClearColor.Z * 255), (byte)255) : RColor.Black;
        // Only screen-space canvases (the list screen): the kept picture of them, laid again only where they changed.
        var flat = cameras.All(c => c.kind == CameraKind.Overlay);
        var eyesCleared = false;
        if (flat) composite.Draw(ScreenLayers(cameras), background, (int)ScreenSize.X, (int)ScreenSize.Y);
        else
        {
            composite.Invalidate();
            // One clear of the whole window, never one inside a scissor: the software GL clears a whole framebuffer as
            // plain memory and skips it under opaque pictures, but draws a scissored clear as a rectangle, pixel by
            // pixel. When only eyes draw, side by side, the window takes their colour and they do not clear again.
            var (eyesOnly, tiled) = EyesLayout(cameras);
            var clear = tiled ? eyes.Clear : background;
            ColourClear.Clear(clear);
            eyesCleared = eyesOnly && SameColour(clear, eyes.Clear);
        }
        foreach (var cam in cameras)
        {
            if (cam.kind == CameraKind.Overlay) { if (!flat) DrawScreenCanvases(cam); }
            else if (!worlds.TryGetValue(cam, out var items)) continue;
            else if (cam.postEffect is { intensity: > 0, DrawsOverWindow: false }) eyes.Composite(cam, cam.PixelRect(ScreenSize));
            else
            {
                var view = cam.PixelRect(ScreenSize);
                if (cam.postEffect is { DrawsOverWindow: true } fx && warmed.Add(fx)) fx.WarmUpWindow(new Rectangle(view.X, view.Y, 2, 2));
                eyes.DrawDirect(cam, view, items, ScreenSize, eyesCleared);
                if (cam.postEffect is { intensity: > 0 } over) eyes.DrawOver(over, view);
            }
        }
        if (screenshotPath != null) SaveScreen(screenshotPath);
        screenshotPath = null;
        Raylib.EndDrawing();
        FramesShown++;
        try { FrameShown?.Invoke(); }
        catch (Exception e) { Log.Error($"FrameShown handler failed: {e}"); }
        return true;
    }

    /// <summary>Whether only perspective cameras are on, with viewports that do not overlap (nothing else draws where an
    /// eye is), and whether those viewports also cover the whole window.</summary>
    (bool eyesOnly, bool tiled) EyesLayout(IReadOnlyList<Camera> cameras)
    {
        if (Cameras.Implicit || cameras.Count == 0) return (false, false);
        var rects = new List<Vector4>();
        foreach (var c in cameras)
        {
            if (c.kind != CameraKind.Perspective) return (false, false);
            rects.Add(c.PixelRect(ScreenSize));
        }
        var area = 0f;
        for (var i = 0; i < rects.Count; i++)
        {
            area += rects[i].Z * rects[i].W;
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                if (a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W) return (false, false);
            }
        }
        return (true, area >= ScreenSize.X * ScreenSize.Y - 0.5f);
    }

    static bool SameColour(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(img, path)) Log.Warning($"screenshot: cannot write {path}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    void DrawScreenCanvases(Camera? overlay)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var l in ScreenLayers(overlay)) Raylib.DrawTexture(l.Texture, l.X, l.Y, RColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>The textures of the canvases an overlay camera (null: the implicit one) shows, bottom first.</summary>
    IEnumerable<ScreenLayer> ScreenLayers(Camera? overlay)
    {
        // Most canvases are empty most of the time (dialogs, panels not shown): each would cost a window-sized blend.
        foreach (var c in CameraList.ScreenCanvases(overlay))
            if (c.ShowsAnything && textures.TryGetValue(c, out var tex))
                yield return new ScreenLayer(c, tex, (int)(c.ScreenOffset.X + c.PaintOrigin.X), (int)(c.ScreenOffset.Y + c.PaintOrigin.Y), uploaded.Contains(c));
    }

    /// <summary>The layers of the screen-space canvases that the enabled cameras, all overlays, show in turn.</summary>
    List<ScreenLayer> ScreenLayers(IReadOnlyList<Camera> overlays) =>
        Cameras.Implicit ? ScreenLayers((Camera?)null).ToList() : overlays.SelectMany(ScreenLayers).ToList();

    /// <returns>Whether the canvas's texture now holds its picture.</returns>
    bool Upload(Canvas c)
    {
        var surface = UI.SurfaceOf(c);
        if (surface == null) return false;
        using var pixmap = surface.PeekPixels();
        if (pixmap == null) return false;
        var (w, h) = (pixmap.Width, pixmap.Height);
        if (!textures.TryGetValue(c, out var tex) || tex.Width != w || tex.Height != h)
        {
            if (textures.ContainsKey(c)) Raylib.UnloadTexture(tex);
            tex = PixelTexture.FromRgba((void*)pixmap.GetPixels(), w, h);
            // Drawn pixel for pixel at whole-pixel places: a bilinear look would give the same colours at a higher cost.
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            textures[c] = tex;
        }
        else Raylib.UpdateTexture(tex, (void*)pixmap.GetPixels());
        return true;
    }

    public override void Dispose()
    {
        LoopWake.Use(null);
        wakeTimer?.Dispose();
        waker?.Dispose();
        SavePlacement();
        // Players stop and free their decoders (and GL render contexts) with the scene, before any texture goes.
        base.Dispose();
        eyes.Dispose();
        composite.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.CloseWindow();
        windowWatch?.Dispose();
    }
}
