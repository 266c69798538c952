using System.Diagnostics;
using System.Text.Json;
using Engine.Core;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Writes the visible widgets (of the screen canvases, and of the world-space ones as the left eye shows
/// them) to a JSON file whenever the screen has settled
/// after a change (a screen that never settles, such as one with a running clock, is still written at least
/// once per <see cref="MaxStale"/>), for scripts and window tests that drive the app from outside. The file is replaced
/// by a rename, so a reader never sees half of it. It only reads the scene; the app runs as without it.
/// </summary>
public sealed class WidgetDump
{
    /// <summary>Real time between the two equal looks that make the screen settled.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);
    /// <summary>The longest a changing screen goes unwritten.</summary>
    public static readonly TimeSpan MaxStale = TimeSpan.FromSeconds(2);

    readonly UIRuntime ui;
    readonly string path;
    readonly Stopwatch clock = Stopwatch.StartNew();
    TimeSpan nextLook, lastWrite;
    string? lastLook, written;

    public WidgetDump(UIRuntime ui, string path)
    {
        this.ui = ui;
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Seconds until the dump wants to look again (a change it has seen but not yet written); null when it has written what it saw.</summary>
    internal double? LookWantedIn => lastLook != null && lastLook != written ? Math.Max(0, (nextLook - clock.Elapsed).TotalSeconds) : null;

    /// <summary>Called after each frame's layout; looks at the screen at most once per <see cref="SettleTime"/>.</summary>
    public void AfterFrame()
    {
        if (clock.Elapsed < nextLook) return;
        nextLook = clock.Elapsed + SettleTime;
        // A screen on which nothing was repainted, switched or moved reads as before: no need to walk it again.
        var key = SceneKey();
        if (key == lastKey && lastLook == written && written != null) { lastWrite = clock.Elapsed; return; }
        lastKey = key;
        var look = Describe();
        var settled = look == lastLook;
        lastLook = look;
        if (look == written) { lastWrite = clock.Elapsed; return; }
        if (!settled && clock.Elapsed - lastWrite < MaxStale) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, look);
            File.Move(temp, path, overwrite: true);
            written = look;
            lastWrite = clock.Elapsed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write the widget list to {path}: {e.Message}");
            nextLook = clock.Elapsed + TimeSpan.FromSeconds(5);
        }
    }

    int lastKey;

    /// <summary>Changes whenever what the dump lists could have changed: a canvas repainted (any change of a widget
    /// marks its canvas), a canvas or camera switched, a camera or a world-space canvas moved, the window resized.</summary>
    static int SceneKey()
    {
        var key = new HashCode();
        key.Add(Platform.Screen.size);
        foreach (var c in Canvas.All)
        {
            key.Add(c); key.Add(c.Version); key.Add(c.isActiveAndEnabled);
            if (c.renderMode == RenderMode.WorldSpace) key.Add(c.transform.worldMatrix);
        }
        foreach (var cam in Rendering.CameraList.Current.All)
        {
            key.Add(cam); key.Add(cam.isActiveAndEnabled); key.Add(cam.rect);
            if (cam.isActiveAndEnabled) { key.Add(cam.position); key.Add(cam.rotation); }
        }
        return key.ToHashCode();
    }

    /// <summary>The widget list as JSON: screen canvases from back to front, each tree in drawing order, then
    /// the world-space canvases as the left eye shows them.</summary>
    public string Describe()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            var cameras = Rendering.CameraList.Current;
            foreach (var c in cameras.ShownScreenCanvases.ToList())
            {
                var screen = SKRect.Create(c.ScreenOffset.X, c.ScreenOffset.Y, c.PixelSize.X, c.PixelSize.Y);
                Walk(w, c, c.gameObject, screen, 1f, rt => WindowRect(c, rt));
            }
            if (cameras.LeftEye is { } eye)
            {
                var window = Platform.Screen.size;
                var view = eye.PixelRect(window);
                var viewport = new SKRect(view.X, view.Y, view.X + view.Z, view.Y + view.W);
                foreach (var c in Canvas.All.Where(c => c.renderMode == RenderMode.WorldSpace && c.isActiveAndEnabled && eye.Sees(c.gameObject)).ToList())
                    Walk(w, c, c.gameObject, viewport, 1f, rt => EyeRect(c, rt, eye, window));
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Walk(Utf8JsonWriter w, Canvas canvas, GameObject go, SKRect clip, float alpha, Func<RectTransform, SKRect> toWindow)
    {
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= group.Alpha;
        if (alpha <= 0.01f) return;
        if (go.transform is not RectTransform rt) return;
        var rect = toWindow(rt);
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && !clip.IntersectsWith(rect)) return;
        var shown = SKRect.Intersect(rect, clip);
        var graphic = go.GetComponent<Graphic>();
        var selectable = go.GetComponent<Selectable>();
        var input = go.GetComponent<InputField>();
        var drawn = graphic is { enabled: true } && (graphic.color.a > 0.01f || graphic is Label);
        if ((drawn || selectable != null || input != null) && shown.Width > 0 && shown.Height > 0)
        {
            w.WriteStartObject();
            w.WriteString("path", go.Path);
            var text = input != null ? input.text : (graphic as Label)?.text;
            if (text != null) w.WriteString("text", text); else w.WriteNull("text");
            var interactable = (selectable != null && selectable.enabled && selectable.interactable || input != null && input.enabled)
                && CanvasGroup.AllowsInteraction(go) && CanvasGroup.AllowsRaycast(go);
            w.WriteBoolean("interactable", interactable);
            // held down by the pointer: lets a script release a click only once the app has seen the press
            w.WriteBoolean("pressed", selectable is { IsPressed: true });
            w.WriteStartObject("rect");
            w.WriteNumber("x", MathF.Round(shown.Left));
            w.WriteNumber("y", MathF.Round(shown.Top));
            w.WriteNumber("width", MathF.Round(shown.Width));
            w.WriteNumber("height", MathF.Round(shown.Height));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        if (mask != null && mask.enabled) clip = shown;
        foreach (var child in go.transform.Children.ToList()) Walk(w, canvas, child.gameObject, clip, alpha, toWindow);
    }

    /// <summary>The widget's rectangle in window pixels, unrotated (a spinning icon keeps one rectangle).</summary>
    static SKRect WindowRect(Canvas canvas, RectTransform rt)
    {
        var m = rt.VisualMatrix;
        var r = rt.CanvasRect;
        var centre = m.MapPoint(r.MidX, r.MidY);
        var scale = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        var f = canvas.ScaleFactor;
        var (hw, hh) = (r.Width * scale * f / 2, r.Height * scale * f / 2);
        var (ox, oy) = (canvas.ScreenOffset.X, canvas.ScreenOffset.Y);
        return new SKRect(ox + centre.X * f - hw, oy + centre.Y * f - hh, ox + centre.X * f + hw, oy + centre.Y * f + hh);
    }

    /// <summary>A widget of a world-space canvas in window pixels: the bounds of its corners as the eye sees
    /// them; empty when a corner lies behind the eye.</summary>
    static SKRect EyeRect(Canvas canvas, RectTransform rt, Rendering.Camera eye, System.Numerics.Vector2 window)
    {
        var m = rt.VisualMatrix;
        var r = rt.CanvasRect;
        var size = canvas.rectTransform.RectSize;
        var quad = Rendering.WorldCanvasQuad.Of(canvas);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in new[] { new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Top), new SKPoint(r.Left, r.Bottom), new SKPoint(r.Right, r.Bottom) })
        {
            var p = m.MapPoint(corner);
            var s = eye.WorldToScreenPoint(quad.PointAt(p.X / size.X, p.Y / size.Y), window);
            if (s.Z <= 0) return SKRect.Empty;
            (left, top, right, bottom) = (MathF.Min(left, s.X), MathF.Min(top, s.Y), MathF.Max(right, s.X), MathF.Max(bottom, s.Y));
        }
        return new SKRect(left, top, right, bottom);
    }
}
