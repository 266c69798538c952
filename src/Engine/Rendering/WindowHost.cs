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
/// loop, and shows each screen-space canvas as a texture refreshed when it was repainted.
/// </summary>
public sealed unsafe class WindowHost : HostSession
{
    readonly Dictionary<Canvas, Texture2D> textures = new();
    readonly HashSet<Canvas> pending = new();
    bool focused = true;

    public string Title { get; }
    /// <summary>Key that opens the phone's settings screen (as the user would from the phone).</summary>
    public KeyboardKey DeviceSettingsKey = KeyboardKey.F9;
    public Vector3 ClearColor = new(0.07f, 0.07f, 0.09f);

    public WindowHost(AppIdentity identity, int width = 1280, int height = 720) : base(new Vector2(width, height), identity)
    {
        Title = identity.Name;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Title);
        Raylib.SetWindowMinSize(800, 600);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Application.targetFrameRate);
        Input.Input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.Input.SetClipboard = Raylib.SetClipboardText;
        UI.Repainted += (c, _) => pending.Add(c);
    }

    /// <summary>Runs frames until the window is closed or the app quits.</summary>
    public void Run()
    {
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Input.Input.Begin(ReadInput());
            if (Raylib.IsKeyPressed(DeviceSettingsKey)) OpenDeviceSettings();
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            Loop.Step(dt);
            Draw();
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
            Wheel = Raylib.GetMouseWheelMoveV(),
        };
        var typed = new System.Text.StringBuilder();
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(ch));
        f.Typed = typed.ToString();
        foreach (var (rk, k) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) f.KeysPressed.Add(k);
            else if (Raylib.IsKeyPressedRepeat(rk)) f.KeysRepeated.Add(k);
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

    static readonly (KeyboardKey, Key)[] KeyMap =
    {
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
    };

    void Draw()
    {
        foreach (var c in pending) Upload(c);
        pending.Clear();
        foreach (var gone in textures.Keys.Where(c => c.IsDestroyed).ToList())
        {
            Raylib.UnloadTexture(textures[gone]);
            textures.Remove(gone);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor((byte)(ClearColor.X * 255), (byte)(ClearColor.Y * 255), (byte)(ClearColor.Z * 255), (byte)255));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var c in UI.VisibleScreenCanvases)
            if (textures.TryGetValue(c, out var tex)) Raylib.DrawTexture(tex, 0, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    void Upload(Canvas c)
    {
        var surface = UI.SurfaceOf(c);
        if (surface == null) return;
        using var pixmap = surface.PeekPixels();
        if (pixmap == null) return;
        var (w, h) = (pixmap.Width, pixmap.Height);
        if (!textures.TryGetValue(c, out var tex) || tex.Width != w || tex.Height != h)
        {
            if (textures.ContainsKey(c)) Raylib.UnloadTexture(tex);
            var img = Raylib.GenImageColor(w, h, RColor.Blank);
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            textures[c] = tex;
        }
        Raylib.UpdateTexture(tex, (void*)pixmap.GetPixels());
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.CloseWindow();
    }
}
