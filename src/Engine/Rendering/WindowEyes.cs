using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.UI;
using Raylib_cs;
using SkiaSharp;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// The perspective cameras in the window: each draws the world-space canvases and video quads into
/// its viewport, straight into the window, or, while its post effect is on, into a render texture of
/// its own that the effect then draws into the viewport. Video quads get a render texture the size
/// they are shown at, for mpv to draw into.
/// </summary>
internal sealed unsafe class WindowEyes : IDisposable
{
    sealed class Eye
    {
        public RenderTexture2D Target;
        public int Signature;
        public bool Drawn;
    }

    sealed class WorldTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    readonly Dictionary<Camera, Eye> eyes = new();
    readonly Dictionary<Canvas, WorldTexture> canvasTextures = new();
    readonly Dictionary<VideoQuad, RenderTextureSurface> videoTargets = new();
    readonly Dictionary<VideoQuad, Sizing> sizing = new();
    readonly System.Diagnostics.Stopwatch settleClock = System.Diagnostics.Stopwatch.StartNew();
    readonly WindowSphere sphere = new();
    int uploads;

    public Vector3 ClearColor = new(0, 0, 0);

    /// <summary>A world-space canvas was repainted: its texture follows, unless the canvas shows nothing (then it is not drawn).</summary>
    public void Repainted(Canvas c, SKSurface? surface)
    {
        if (surface != null && c.ShowsAnything) Upload(c, surface);
        else Forget(c);
    }

    void Forget(Canvas c)
    {
        if (!canvasTextures.Remove(c, out var t)) return;
        Raylib.UnloadTexture(t.Texture);
    }

    /// <summary>The canvas's texture is refreshed with mipmaps (it is shown small).</summary>
    void Upload(Canvas c, SKSurface surface)
    {
        using var pixmap = surface.PeekPixels();
        if (pixmap == null) return;
        var (w, h) = (pixmap.Width, pixmap.Height);
        if (!canvasTextures.TryGetValue(c, out var t) || t.Texture.Width != w || t.Texture.Height != h)
        {
            if (t != null) Raylib.UnloadTexture(t.Texture);
            t = new WorldTexture { Texture = PixelTexture.FromRgba((void*)pixmap.GetPixels(), w, h) };
            canvasTextures[c] = t;
        }
        else Raylib.UpdateTexture(t.Texture, (void*)pixmap.GetPixels());
        var tex = t.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        t.Texture = tex;
        t.Version = ++uploads;
    }

    /// <summary>
    /// Gives each video quad's player a render texture as large as the quad appears in the first eye (its real
    /// pixels, within the video's own size); a player that has a target of its own keeps it. While the view
    /// moves the quad's size changes a little every frame: a target within an eighth above the size is kept
    /// until the view and the size have held still for <see cref="SettleSeconds"/>, then it is made exact. (A head
    /// that never rests flips the size by a pixel now and then; making it exact whenever the size alone held still
    /// made a new target, and a new picture from the decoder, several times a second.)
    /// </summary>
    public void PrepareVideoTargets(IReadOnlyCollection<VideoQuad> quads, Camera? eye, IReadOnlyList<Camera> cameras, Vector2 screen)
    {
        var now = settleClock.Elapsed.TotalSeconds;
        var parted = new HashSet<VideoPlayer>();
        foreach (var group in quads.Where(q => q is { sphere: not SphereKind.None, player: not null, isActiveAndEnabled: true }).GroupBy(q => q.player!))
            if (PrepareSpherePart(group.Key, group.ToList(), cameras, screen)) parted.Add(group.Key);
        foreach (var q in quads)
        {
            var p = q.player;
            if (p == null || !q.isActiveAndEnabled || parted.Contains(p)) continue;
            if (q.sphere == SphereKind.None) p.DrawFrameParts(false);
            videoTargets.TryGetValue(q, out var mine);
            if (p.targetTexture != null && p.targetTexture != mine) continue;
            // Sizing reads the video's size from the decoder: only when the quad, the eye or the video changed.
            var key = HashCode.Combine(q.transform.worldMatrix, q.uvRect, p.isPrepared, p.url, screen, eye?.rect, eye?.fieldOfView, HashCode.Combine(eye?.transform.worldMatrix, q.sphere));
            if (!sizing.TryGetValue(q, out var was) || was.Key != key)
            {
                var (nw, nh) = q.ShownSize(eye, screen);
                sizing[q] = was = new Sizing(key, nw, nh, was != null && was.Width == nw && was.Height == nh ? was.Since : now, now, Upright(q, eye, screen));
            }
            var (w, h) = (was.Width, was.Height);
            // A sphere's target is the frame's own size: nothing to settle.
            var settled = q.sphere != SphereKind.None || now - Math.Max(was.Since, was.Moved) >= SettleSeconds;
            if (mine != null && mine.Width == w && mine.Height == h)
            {
                // Pixel for pixel on a still, upright quad: taken as they are, thin lines stay one pixel wide
                // (a bilinear look between two pixels would smear them wherever the quad's edge falls mid-pixel).
                Filter(q, mine, settled && was.Upright && q.sphere == SphereKind.None);
                continue;
            }
            var close = mine != null && mine.Width >= w && mine.Height >= h && mine.Width <= w + w / 8 && mine.Height <= h + h / 8;
            if (close && !settled) continue;
            // While the size still changes, room to grow a little, so a moving view does not make a target every frame.
            if (!settled) (w, h) = (w + w / 16, h + h / 16);
            var next = new RenderTextureSurface(w, h);
            Raylib.BeginTextureMode(next.Target);
            ColourClear.Clear(RColor.Black);
            // Carry the picture over so that a paused video does not go black until its next frame.
            if (mine != null) Raylib.DrawTexturePro(mine.Texture, new Rectangle(0, 0, mine.Width, mine.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
            Raylib.EndTextureMode();
            mine?.Dispose();
            videoTargets[q] = next;
            crisp.Remove(q);
            p.targetTexture = next;
        }
    }

    readonly HashSet<VideoQuad> crisp = new();

    /// <summary>
    /// A sphere's player draws only the part of the frame its eyes see (<see cref="SphereFramePart"/>), pixel for
    /// pixel, into a target of that size; a new part is drawn at once, so the eyes never look past it. False while
    /// the decoder draws whole frames (not yet, or not at all: a frame wider than a target may be): then the target
    /// is the whole frame.
    /// </summary>
    bool PrepareSpherePart(VideoPlayer p, List<VideoQuad> quads, IReadOnlyList<Camera> cameras, Vector2 screen)
    {
        var (w, h) = (p.width, p.height);
        var fits = w > 0 && h > 0 && w <= VideoQuad.MaxSphereTargetWidth && h <= VideoQuad.MaxSphereTargetWidth;
        p.DrawFrameParts(fits);
        if (!fits || !p.drawsFrameParts) return false;
        var owner = quads.FirstOrDefault(q => videoTargets.TryGetValue(q, out var t) && t == p.targetTexture) ?? quads[0];
        videoTargets.TryGetValue(owner, out var mine);
        // A player that has a target of its own keeps it.
        if (p.targetTexture != null && p.targetTexture != mine) return true;
        var views = new List<SphereView>();
        foreach (var q in quads)
            foreach (var cam in cameras)
            {
                if (cam.kind != CameraKind.Perspective || !cam.Sees(q.gameObject) || cam.PixelRect(screen) is { Z: < 1 } or { W: < 1 }) continue;
                var (f, r, u) = SphereMapping.ViewBasis(cam, screen, q.SphereRotation);
                views.Add(new SphereView(f, r, u, q.uvRect));
            }
        if (views.Count == 0) return true;
        var part = SphereFramePart.Next(mine?.Part, views, quads[0].sphere, w, h);
        if (mine != null && mine.Part == part) return true;
        if (mine == null || mine.Width != part.Width || mine.Height != part.Height)
        {
            var next = new RenderTextureSurface(part.Width, part.Height);
            next.ClearToBlack();
            mine?.Dispose();
            videoTargets[owner] = mine = next;
            crisp.Remove(owner);
            p.targetTexture = next;
        }
        mine.Part = part;
        // The current picture into the new part now, before the eyes look at it.
        p.Draw();
        return true;
    }

    void Filter(VideoQuad q, RenderTextureSurface target, bool pointForPoint)
    {
        if (pointForPoint == crisp.Contains(q)) return;
        Raylib.SetTextureFilter(target.Texture, pointForPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        if (pointForPoint) crisp.Add(q); else crisp.Remove(q);
    }

    /// <summary>The quad stands upright and unturned in the eye: its edges run along the window's rows and columns.</summary>
    static bool Upright(VideoQuad q, Camera? eye, Vector2 screen)
    {
        if (eye == null || ScreenCorners(eye, q.Quad, screen) is not var (tl, tr, bl, br)) return false;
        const float Off = 0.25f;
        return MathF.Abs(tl.Y - tr.Y) < Off && MathF.Abs(bl.Y - br.Y) < Off && MathF.Abs(tl.X - bl.X) < Off && MathF.Abs(tr.X - br.X) < Off
            && tl.X < tr.X && tl.Y < bl.Y;
    }

    /// <summary>The quad's corners in window pixels (top-left, top-right, bottom-left, bottom-right); null when one is behind the eye.</summary>
    static (Vector3 tl, Vector3 tr, Vector3 bl, Vector3 br)? ScreenCorners(Camera cam, WorldQuad quad, Vector2 screen)
    {
        var tl = cam.WorldToScreenPoint(quad.PointAt(0, 0), screen);
        var tr = cam.WorldToScreenPoint(quad.PointAt(1, 0), screen);
        var bl = cam.WorldToScreenPoint(quad.PointAt(0, 1), screen);
        var br = cam.WorldToScreenPoint(quad.PointAt(1, 1), screen);
        return tl.Z <= 0 || tr.Z <= 0 || bl.Z <= 0 || br.Z <= 0 ? null : (tl, tr, bl, br);
    }

    /// <summary>How long a quad's shown size must hold before a target that is a little too large is made exact.</summary>
    public const double SettleSeconds = 0.3;

    /// <param name="Since">when the shown size became what it is</param>
    /// <param name="Moved">when the quad or the eye last moved (or the video changed)</param>
    sealed record Sizing(int Key, int Width, int Height, double Since, double Moved, bool Upright);

    int TextureVersion(WorldItem i) =>
        i.Canvas != null ? canvasTextures.GetValueOrDefault(i.Canvas)?.Version ?? 0
        : i.Video?.player?.targetTexture is RenderTextureSurface s ? s.Version : 0;

    /// <summary>Whether anything the eye shows moved or has a new picture since the last call.</summary>
    public bool Changed(Camera cam, Vector4 viewport, List<WorldItem> items)
    {
        if (!eyes.TryGetValue(cam, out var eye)) eyes[cam] = eye = new Eye();
        var sig = new HashCode();
        sig.Add(cam.position); sig.Add(cam.rotation); sig.Add(cam.fieldOfView); sig.Add(viewport); sig.Add(cam.postEffect?.StateKey);
        foreach (var i in items)
        {
            sig.Add(i.Canvas); sig.Add(i.Video); sig.Add(i.Quad.World); sig.Add(i.Quad.Size); sig.Add(i.Video?.uvRect); sig.Add(TextureVersion(i));
            if (i.Video is { sphere: not SphereKind.None } v) { sig.Add(v.sphere); sig.Add(v.SphereRotation); }
        }
        var signature = sig.ToHashCode();
        var changed = !eye.Drawn || signature != eye.Signature;
        eye.Signature = signature;
        eye.Drawn = true;
        return changed;
    }

    // Eyes that see the very same sphere picture (a mono video: each eye's sphere is centred on it and both look
    // the same way) draw it once: the eye before copies it into the next one's viewport before its own quads.
    readonly Dictionary<Camera, (Camera to, Vector4 viewport)> sphereCopies = new();
    readonly HashSet<Camera> sphereCopied = new();

    /// <summary>
    /// Before the eyes are drawn straight into the window, in this order: finds each eye whose sphere picture is the
    /// one the eye drawn just before it makes, pixel for pixel, so that it is copied instead of drawn again.
    /// </summary>
    public void PlanSphereCopies(IReadOnlyList<(Camera cam, Vector4 viewport, List<WorldItem> items)> direct, Vector2 screen)
    {
        sphereCopies.Clear();
        sphereCopied.Clear();
        for (var i = 1; i < direct.Count; i++)
        {
            var (a, b) = (direct[i - 1], direct[i]);
            if (!Engine.Media.Native.Gl.CanBlit || a.viewport.Z != b.viewport.Z || a.viewport.W != b.viewport.W || sphereCopied.Contains(a.cam)) continue;
            if (SphereLook(a.cam, a.items, screen) is not { } la || SphereLook(b.cam, b.items, screen) is not { } lb || !la.Same(lb)) continue;
            sphereCopies[a.cam] = (b.cam, b.viewport);
            sphereCopied.Add(b.cam);
        }
    }

    readonly record struct Look(RenderTextureSurface Surface, Vector4 UvRect, SphereKind Kind, Vector3 F, Vector3 R, Vector3 U)
    {
        public bool Same(Look o) => Surface == o.Surface && UvRect == o.UvRect && Kind == o.Kind
            && Vector3.DistanceSquared(F, o.F) < 1e-12f && Vector3.DistanceSquared(R, o.R) < 1e-12f && Vector3.DistanceSquared(U, o.U) < 1e-12f;
    }

    /// <summary>What decides an eye's sphere picture, when it sees exactly one sphere.</summary>
    static Look? SphereLook(Camera cam, List<WorldItem> items, Vector2 screen)
    {
        Look? look = null;
        foreach (var i in items)
        {
            if (i.Video is not { sphere: not SphereKind.None } v) continue;
            if (look != null || v.player?.targetTexture is not RenderTextureSurface { IsDisposed: false } s) return null;
            var (f, r, u) = SphereMapping.ViewBasis(cam, screen, v.SphereRotation);
            look = new Look(s, v.uvRect, v.sphere, f, r, u);
        }
        return look;
    }

    /// <summary>
    /// Draws the eye straight into its viewport of the window (inside BeginDrawing): the usual way,
    /// with no copy. An eye with a post effect on goes through <see cref="RenderToTexture"/> instead.
    /// </summary>
    /// <param name="cleared">the window was just cleared in <see cref="Clear"/> and nothing drew in the viewport since</param>
    public void DrawDirect(Camera cam, Vector4 viewport, List<WorldItem> items, Vector2 screen, bool cleared = false)
    {
        var (x, y, w, h) = ((int)viewport.X, (int)viewport.Y, Math.Max(1, (int)viewport.Z), Math.Max(1, (int)viewport.W));
        Rlgl.DrawRenderBatchActive();
        if (!cleared) ClearAround(Covered(cam, viewport, items, screen), x, y, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
        if (!sphereCopied.Contains(cam)) DrawSpheres(cam, items, new Rectangle(x, y, w, h), new Vector4(x, screen.Y - y - h, w, h), screen);
        if (sphereCopies.TryGetValue(cam, out var copy))
        {
            // A plain copy inside the window's framebuffer (GL's rows from the bottom), outside any scissor.
            Raylib.EndScissorMode();
            var sh = (int)screen.Y;
            Engine.Media.Native.Gl.CopyColor(x, sh - y - h, (int)copy.viewport.X, sh - (int)copy.viewport.Y - h, w, h);
            Raylib.BeginScissorMode(x, y, w, h);
        }
        Rlgl.Viewport(x, (int)screen.Y - y - h, w, h);
        Draw3D(cam, w / (float)h, items);
        Rlgl.Viewport(0, 0, (int)screen.X, (int)screen.Y);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Clears the viewport except the rectangle given (window pixels: left, top, right, bottom), which an opaque
    /// picture is about to cover: up to four strips around it instead of the whole eye.
    /// </summary>
    void ClearAround((int l, int t, int r, int b)? covered, int x, int y, int w, int h)
    {
        void Strip(int sx, int sy, int sw, int sh)
        {
            if (sw <= 0 || sh <= 0) return;
            Raylib.BeginScissorMode(sx, sy, sw, sh);
            ColourClear.Clear(Clear);
            Raylib.EndScissorMode();
        }
        if (covered is not { } c) { Strip(x, y, w, h); return; }
        var (l, t, r, b) = (Math.Clamp(c.l, x, x + w), Math.Clamp(c.t, y, y + h), Math.Clamp(c.r, x, x + w), Math.Clamp(c.b, y, y + h));
        if (l >= r || t >= b) { Strip(x, y, w, h); return; }
        Strip(x, y, w, t - y);
        Strip(x, b, w, y + h - b);
        Strip(x, t, l - x, b - t);
        Strip(r, t, x + w - r, b - t);
    }

    /// <summary>
    /// A rectangle of the window, in whole pixels, that a video picture covers for sure in this eye (inside the
    /// quad as it is seen, a pixel in from its edges); null when no picture covers any. Pictures are opaque.
    /// </summary>
    static (int l, int t, int r, int b)? Covered(Camera cam, Vector4 viewport, List<WorldItem> items, Vector2 screen)
    {
        // A sphere fills the whole eye.
        if (items.Any(i => i.Video is { sphere: not SphereKind.None, player.targetTexture: RenderTextureSurface { IsDisposed: false } }))
            return ((int)viewport.X, (int)viewport.Y, (int)(viewport.X + viewport.Z), (int)(viewport.Y + viewport.W));
        (int l, int t, int r, int b)? best = null;
        var bestArea = 0L;
        foreach (var i in items)
        {
            if (i.Video?.player?.targetTexture is not RenderTextureSurface { IsDisposed: false }) continue;
            if (ScreenCorners(cam, i.Quad, screen) is not var (tl, tr, bl, br)) continue;
            // Each edge lies wholly on its own side of this rectangle, so the rectangle is inside the quad
            // (a quad turned more than a right angle, or mirrored, gives none).
            var l = (int)MathF.Ceiling(MathF.Max(tl.X, bl.X)) + 1;
            var r = (int)MathF.Floor(MathF.Min(tr.X, br.X)) - 1;
            var t = (int)MathF.Ceiling(MathF.Max(tl.Y, tr.Y)) + 1;
            var b = (int)MathF.Floor(MathF.Min(bl.Y, br.Y)) - 1;
            if (l >= r || t >= b) continue;
            var area = (long)(r - l) * (b - t);
            if (area > bestArea) (best, bestArea) = ((l, t, r, b), area);
        }
        return best;
    }

    /// <summary>The colour an eye's picture lies on.</summary>
    public RColor Clear => new((byte)(ClearColor.X * 255), (byte)(ClearColor.Y * 255), (byte)(ClearColor.Z * 255), (byte)255);

    /// <summary>Renders the eye's picture into its own render texture (for its post effect).</summary>
    public void RenderToTexture(Camera cam, Vector4 viewport, List<WorldItem> items)
    {
        var (w, h) = (Math.Max(1, (int)viewport.Z), Math.Max(1, (int)viewport.W));
        if (!eyes.TryGetValue(cam, out var eye)) eyes[cam] = eye = new Eye();
        if (eye.Target.Id == 0 || eye.Target.Texture.Width != w || eye.Target.Texture.Height != h)
        {
            if (eye.Target.Id != 0) Raylib.UnloadRenderTexture(eye.Target);
            eye.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(eye.Target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(eye.Target);
        ColourClear.Clear(Clear);
        DrawSpheres(cam, items, new Rectangle(0, 0, w, h), new Vector4(0, 0, w, h), Platform.Screen.size);
        Draw3D(cam, w / (float)h, items);
        Raylib.EndTextureMode();
    }

    /// <summary>The spheres the eye sees, filling its viewport behind everything else.</summary>
    void DrawSpheres(Camera cam, List<WorldItem> items, Rectangle destination, Vector4 fragViewport, Vector2 screen)
    {
        foreach (var i in items)
            if (i.Video is { sphere: not SphereKind.None } v && v.player?.targetTexture is RenderTextureSurface s && !s.IsDisposed)
                sphere.Draw(cam, v, s, destination, fragViewport, screen);
    }

    /// <summary>The quads with the camera's own view and projection, back to front, no culling or depth test.</summary>
    void Draw3D(Camera cam, float aspect, List<WorldItem> items)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.ProjectionMatrix(aspect);
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.worldToCameraMatrix;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var i in items)
        {
            if (i.Video == null) { DrawItem(i); continue; }
            // A video picture is opaque: written, not blended, so the software GL neither reads the pixels under it
            // nor keeps the clear of the tiles it covers.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawItem(i);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void DrawItem(WorldItem i)
    {
        if (i.Video is { sphere: not SphereKind.None }) return; // drawn by its own pass
        uint tex;
        if (i.Canvas != null) tex = canvasTextures.TryGetValue(i.Canvas, out var t) ? t.Texture.Id : 0;
        else tex = i.Video?.player?.targetTexture is RenderTextureSurface s && !s.IsDisposed ? s.Texture.Id : 0;
        if (tex == 0) return;
        var q = i.Quad;
        // Row 0 of both kinds of texture is the top of the picture: v = 0 at the top edge.
        var tl = q.PointAt(0, 0); var tr = q.PointAt(1, 0); var bl = q.PointAt(0, 1); var br = q.PointAt(1, 1);
        var uv = i.Video?.uvRect ?? VideoQuad.FullPicture;
        var (u0, v0, u1, v1) = (uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Puts the eye's render texture into its viewport through the camera's post effect (inside BeginDrawing).</summary>
    public void Composite(Camera cam, Vector4 viewport)
    {
        if (!eyes.TryGetValue(cam, out var eye) || eye.Target.Id == 0 || cam.postEffect is not { } effect) return;
        var (w, h) = (eye.Target.Texture.Width, eye.Target.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        // raylib's render textures are upside down: a negative source height turns them upright.
        effect.DrawWindow(eye.Target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(viewport.X, viewport.Y, viewport.Z, viewport.W));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Blends the effect over the eye just drawn into its viewport (inside BeginDrawing).</summary>
    public void DrawOver(PostEffect effect, Vector4 viewport)
    {
        Rlgl.DrawRenderBatchActive();
        effect.DrawOverWindow(new Rectangle(viewport.X, viewport.Y, viewport.Z, viewport.W));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Frees what belongs to destroyed cameras, canvases and quads.</summary>
    public void Sweep(IReadOnlyCollection<Camera> live)
    {
        foreach (var cam in eyes.Keys.Where(c => c.IsDestroyed || !live.Contains(c)).ToList())
        {
            if (eyes[cam].Target.Id != 0) Raylib.UnloadRenderTexture(eyes[cam].Target);
            eyes.Remove(cam);
        }
        foreach (var c in canvasTextures.Keys.Where(c => c.IsDestroyed || !c.isActiveAndEnabled).ToList()) Forget(c);
        foreach (var q in videoTargets.Keys.Where(q => q.IsDestroyed || q.player == null || q.player.IsDestroyed || q.player.targetTexture != videoTargets[q]).ToList())
        {
            // The player may still draw into it until it lets go: only free it once it has another target or is gone.
            if (q.player is { IsDestroyed: false } p && p.targetTexture == videoTargets[q]) continue;
            videoTargets[q].Dispose();
            videoTargets.Remove(q);
            sizing.Remove(q);
            crisp.Remove(q);
        }
    }

    /// <summary>Frees every GL object; players lose the targets this host gave them.</summary>
    public void Dispose()
    {
        foreach (var cam in eyes.Keys) cam.postEffect?.ReleaseWindowResources();
        sphere.Dispose();
        foreach (var e in eyes.Values) if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        eyes.Clear();
        foreach (var t in canvasTextures.Values) Raylib.UnloadTexture(t.Texture);
        canvasTextures.Clear();
        foreach (var (q, s) in videoTargets)
        {
            if (q.player != null && q.player.targetTexture == s) q.player.targetTexture = null;
            s.Dispose();
        }
        videoTargets.Clear();
    }
}
