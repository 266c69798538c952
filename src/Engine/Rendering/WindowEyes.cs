using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Media.Native;
using Engine.UI;
using Raylib_cs;
using SkiaSharp;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// The perspective cameras in the window: each renders the world-space canvases and video quads into
/// its own render texture (again only when something it shows changed), which is then copied into the
/// camera's viewport by a framebuffer blit, or drawn through the camera's post effect while it is on.
/// Video quads get a render texture the size they are shown at, for mpv to draw into.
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
    readonly Dictionary<VideoQuad, int> sizedFor = new();
    int uploads;

    public Vector3 ClearColor = new(0, 0, 0);

    /// <summary>A world-space canvas was repainted: its texture is refreshed with mipmaps (it is shown small).</summary>
    public void Upload(Canvas c, SKSurface surface)
    {
        using var pixmap = surface.PeekPixels();
        if (pixmap == null) return;
        var (w, h) = (pixmap.Width, pixmap.Height);
        if (!canvasTextures.TryGetValue(c, out var t) || t.Texture.Width != w || t.Texture.Height != h)
        {
            if (t != null) Raylib.UnloadTexture(t.Texture);
            var img = Raylib.GenImageColor(w, h, RColor.Blank);
            Raylib.ImageMipmaps(ref img);
            t = new WorldTexture { Texture = Raylib.LoadTextureFromImage(img) };
            Raylib.UnloadImage(img);
            canvasTextures[c] = t;
        }
        Raylib.UpdateTexture(t.Texture, (void*)pixmap.GetPixels());
        var tex = t.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        t.Texture = tex;
        t.Version = ++uploads;
    }

    /// <summary>
    /// Gives each video quad's player a render texture as large as the quad appears in the first eye,
    /// within the video's own size; a player that has a target of its own keeps it.
    /// </summary>
    public void PrepareVideoTargets(IEnumerable<VideoQuad> quads, Camera? eye, Vector2 screen)
    {
        foreach (var q in quads)
        {
            var p = q.player;
            if (p == null || !q.isActiveAndEnabled) continue;
            videoTargets.TryGetValue(q, out var mine);
            if (p.targetTexture != null && p.targetTexture != mine) continue;
            // Sizing reads the video's size from the decoder: only when the quad, the eye or the video changed.
            var key = HashCode.Combine(q.transform.worldMatrix, p.isPrepared, p.url, screen, eye?.rect, eye?.fieldOfView, mine != null);
            if (sizedFor.TryGetValue(q, out var was) && was == key) continue;
            sizedFor[q] = key;
            var (w, h) = q.ShownSize(eye, screen);
            if (mine != null && Math.Abs(mine.Width - w) <= mine.Width / 8 && Math.Abs(mine.Height - h) <= mine.Height / 8) continue;
            var next = new RenderTextureSurface(w, h);
            if (mine != null)
            {
                // Carry the picture over so that a paused video does not go black until its next frame.
                Raylib.BeginTextureMode(next.Target);
                Raylib.ClearBackground(RColor.Black);
                Raylib.DrawTexturePro(mine.Texture, new Rectangle(0, 0, mine.Width, mine.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
                Raylib.EndTextureMode();
                mine.Dispose();
            }
            else
            {
                Raylib.BeginTextureMode(next.Target);
                Raylib.ClearBackground(RColor.Black);
                Raylib.EndTextureMode();
            }
            videoTargets[q] = next;
            p.targetTexture = next;
        }
    }

    int TextureVersion(WorldItem i) =>
        i.Canvas != null ? canvasTextures.GetValueOrDefault(i.Canvas)?.Version ?? 0
        : i.Video?.player?.targetTexture is RenderTextureSurface s ? s.Version : 0;

    /// <summary>Renders the eye's picture into its render texture, unless nothing it shows has changed.</summary>
    /// <returns>True when the picture was drawn again.</returns>
    public bool Render(Camera cam, Vector4 viewport, List<WorldItem> items)
    {
        var (w, h) = (Math.Max(1, (int)viewport.Z), Math.Max(1, (int)viewport.W));
        if (!eyes.TryGetValue(cam, out var eye)) eyes[cam] = eye = new Eye();
        if (eye.Target.Id == 0 || eye.Target.Texture.Width != w || eye.Target.Texture.Height != h)
        {
            if (eye.Target.Id != 0) Raylib.UnloadRenderTexture(eye.Target);
            eye.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(eye.Target.Texture, TextureFilter.Bilinear);
            eye.Drawn = false;
        }
        var sig = new HashCode();
        sig.Add(cam.position); sig.Add(cam.rotation); sig.Add(cam.fieldOfView); sig.Add(w); sig.Add(h);
        foreach (var i in items) { sig.Add(i.Canvas); sig.Add(i.Video); sig.Add(i.Quad.World); sig.Add(i.Quad.Size); sig.Add(TextureVersion(i)); }
        var signature = sig.ToHashCode();
        if (eye.Drawn && signature == eye.Signature) return false;
        eye.Signature = signature;
        eye.Drawn = true;

        Raylib.BeginTextureMode(eye.Target);
        Raylib.ClearBackground(new RColor((byte)(ClearColor.X * 255), (byte)(ClearColor.Y * 255), (byte)(ClearColor.Z * 255), (byte)255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.ProjectionMatrix(w / (float)h);
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.worldToCameraMatrix;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var i in items) DrawItem(i);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndTextureMode();
        return true;
    }

    void DrawItem(WorldItem i)
    {
        uint tex;
        if (i.Canvas != null) tex = canvasTextures.TryGetValue(i.Canvas, out var t) ? t.Texture.Id : 0;
        else tex = i.Video?.player?.targetTexture is RenderTextureSurface s && !s.IsDisposed ? s.Texture.Id : 0;
        if (tex == 0) return;
        var q = i.Quad;
        // Row 0 of both kinds of texture is the top of the picture: v = 0 at the top edge.
        var tl = q.PointAt(0, 0); var tr = q.PointAt(1, 0); var bl = q.PointAt(0, 1); var br = q.PointAt(1, 1);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Puts the eye's picture into its viewport of the window (inside BeginDrawing).</summary>
    public void Composite(Camera cam, Vector4 viewport, Vector2 screen)
    {
        if (!eyes.TryGetValue(cam, out var eye) || eye.Target.Id == 0) return;
        var (w, h) = (eye.Target.Texture.Width, eye.Target.Texture.Height);
        var effect = cam.postEffect;
        var source = new Rectangle(0, 0, w, -h); // raylib's render textures are upside down
        var dest = new Rectangle(viewport.X, viewport.Y, viewport.Z, viewport.W);
        if (effect != null && effect.intensity > 0)
        {
            Rlgl.DrawRenderBatchActive();
            effect.DrawWindow(eye.Target.Texture, source, dest);
            Rlgl.DrawRenderBatchActive();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // GL counts window rows from the bottom; a framebuffer copy keeps the picture upright.
        var y0 = (int)(screen.Y - viewport.Y - viewport.W);
        if (!Gl.Blit((int)eye.Target.Id, 0, 0, 0, w, h, (int)viewport.X, y0, (int)(viewport.X + viewport.Z), y0 + (int)viewport.W, smooth: false))
            Raylib.DrawTexturePro(eye.Target.Texture, source, dest, Vector2.Zero, 0, RColor.White);
    }

    /// <summary>Frees what belongs to destroyed cameras, canvases and quads.</summary>
    public void Sweep(IReadOnlyCollection<Camera> live)
    {
        foreach (var cam in eyes.Keys.Where(c => c.IsDestroyed || !live.Contains(c)).ToList())
        {
            if (eyes[cam].Target.Id != 0) Raylib.UnloadRenderTexture(eyes[cam].Target);
            eyes.Remove(cam);
        }
        foreach (var c in canvasTextures.Keys.Where(c => c.IsDestroyed).ToList())
        {
            Raylib.UnloadTexture(canvasTextures[c].Texture);
            canvasTextures.Remove(c);
        }
        foreach (var q in videoTargets.Keys.Where(q => q.IsDestroyed || q.player == null || q.player.IsDestroyed || q.player.targetTexture != videoTargets[q]).ToList())
        {
            // The player may still draw into it until it lets go: only free it once it has another target or is gone.
            if (q.player is { IsDestroyed: false } p && p.targetTexture == videoTargets[q]) continue;
            videoTargets[q].Dispose();
            videoTargets.Remove(q);
            sizedFor.Remove(q);
        }
    }

    /// <summary>Frees every GL object; players lose the targets this host gave them.</summary>
    public void Dispose()
    {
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
