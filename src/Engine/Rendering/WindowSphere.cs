using System.Numerics;
using Engine.Core;
using Engine.Media;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws a sphere video into an eye's viewport of the window with the one formula (<see cref="SphereMapping"/>):
/// a view direction to longitude and latitude to the point of that eye's part of the decoder's texture (which may
/// hold only the part of the frame the eyes see). Where the formula is near enough linear across the cells of a
/// grid over the view (most views), it is taken at the grid's corners and interpolated; near a pole, across the
/// cut, at a half sphere's edge and where a pixel covers more than a texel, a fragment shader takes it for every
/// pixel, so there are no seams; there a pixel of a frame shown smaller than it is averages a few bilinear lookups
/// across its footprint (<see cref="SphereMapping.Footprint"/>, from the latitude alone, so nothing jumps at the
/// cut), so fine detail does not alias into a shimmer, and no mip chain is built for a frame that changes every
/// frame. Each lookup is bilinear on the frame's own pixels.
/// </summary>
internal sealed class WindowSphere : IDisposable
{
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 viewport;   // the eye in gl_FragCoord pixels
        uniform vec3 forward;
        uniform vec3 rightHalf;
        uniform vec3 upHalf;
        uniform vec4 uvRect;     // the eye's part of the frame, from the top-left
        uniform vec4 held;       // the part of the frame the texture holds, from the top-left
        uniform float halfSphere;
        uniform vec2 frameTexel;
        uniform vec2 texel;
        uniform vec2 texelsPerPixel; // along longitude on the equator, along latitude
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        const int MaxTaps = 4;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 d = normalize(forward + ndc.x * rightHalf + ndc.y * upHalf);
            float lon = atan(d.x, d.z);
            float lat = asin(clamp(d.y, -1.0, 1.0));
            bool halfOnly = halfSphere > 0.5;
            if (halfOnly && abs(lon) > PI * 0.5) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            vec2 local = vec2(0.5 + lon / (halfOnly ? PI : 2.0 * PI), 0.5 - lat / PI);
            // Inside the eye's part, half a texel in, so the other eye's picture never bleeds in at the cut.
            vec2 lo = uvRect.xy + frameTexel * 0.5, hi = uvRect.xy + uvRect.zw - frameTexel * 0.5;
            // The pixel's footprint in the frame's texels: a latitude's texels crowd together towards the poles.
            vec2 covered = texelsPerPixel / vec2(max(sqrt(d.x * d.x + d.z * d.z), 1e-4), 1.0);
            int nx = int(clamp(ceil(covered.x - 0.01), 1.0, float(MaxTaps)));
            int ny = int(clamp(ceil(covered.y - 0.01), 1.0, float(MaxTaps)));
            vec2 span = covered * frameTexel / uvRect.zw;
            vec3 sum = vec3(0.0);
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    vec2 t = local + span * (vec2(float(i) + 0.5, float(j) + 0.5) / vec2(float(nx), float(ny)) - 0.5);
                    if (!halfOnly) t.x = fract(t.x);
                    vec2 inFrame = clamp(uvRect.xy + t * uvRect.zw, lo, hi);
                    sum += textureLod(texture0, clamp((inFrame - held.xy) / held.zw, texel * 0.5, 1.0 - texel * 0.5), 0.0).rgb;
                }
            finalColor = vec4(sum / float(nx * ny), 1.0);
        }
        """;

    Shader shader;
    bool loaded, valid;
    int viewportLoc, forwardLoc, rightLoc, upLoc, uvLoc, heldLoc, halfLoc, frameTexelLoc, texelLoc, coverLoc;

    bool Load()
    {
        if (loaded) return valid;
        loaded = true;
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        valid = Raylib.IsShaderValid(shader);
        if (!valid) { Log.Error("sphere video: the shader did not compile; spheres are not drawn"); return false; }
        viewportLoc = Raylib.GetShaderLocation(shader, "viewport");
        forwardLoc = Raylib.GetShaderLocation(shader, "forward");
        rightLoc = Raylib.GetShaderLocation(shader, "rightHalf");
        upLoc = Raylib.GetShaderLocation(shader, "upHalf");
        uvLoc = Raylib.GetShaderLocation(shader, "uvRect");
        heldLoc = Raylib.GetShaderLocation(shader, "held");
        halfLoc = Raylib.GetShaderLocation(shader, "halfSphere");
        frameTexelLoc = Raylib.GetShaderLocation(shader, "frameTexel");
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        coverLoc = Raylib.GetShaderLocation(shader, "texelsPerPixel");
        return true;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (in the current target's 2D coordinates) with what the eye sees of the
    /// sphere; <paramref name="fragViewport"/> is the same rectangle in gl_FragCoord pixels (from the bottom-left).
    /// </summary>
    public void Draw(Camera cam, VideoQuad quad, RenderTextureSurface frame, Rectangle destination, Vector4 fragViewport, Vector2 screen)
    {
        if (!Load()) return;
        var (f, r, u) = SphereMapping.ViewBasis(cam, screen, quad.SphereRotation);
        var tex = frame.Texture;
        var texel = new Vector2(1f / Math.Max(1, tex.Width), 1f / Math.Max(1, tex.Height));
        // A texture that holds a part of the frame, pixel for pixel; else the whole frame.
        var (held, frameTexel) = frame.Part is { FrameWidth: > 0, FrameHeight: > 0 } p
            ? (new Vector4(p.X / (float)p.FrameWidth, p.Y / (float)p.FrameHeight, p.Width / (float)p.FrameWidth, p.Height / (float)p.FrameHeight), new Vector2(1f / p.FrameWidth, 1f / p.FrameHeight))
            : (VideoQuad.FullPicture, texel);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive();
        // The sphere is opaque: no blending, which the software GL would do for every pixel.
        Rlgl.DisableColorBlend();
        var cellPixels = new Vector2(destination.Width, destination.Height) / GridCells;
        if (SphereMapping.TryGrid(f, r, u, quad.sphere, quad.uvRect, GridCells, Vector2.One / frameTexel, cellPixels, GridTolerancePixels, corners))
            DrawGrid(tex, held, texel, destination);
        else DrawPerPixel(f, r, u, quad, tex, held, frameTexel, texel, destination, fragViewport);
        Rlgl.EnableColorBlend();
    }

    /// <summary>Cells of the grid a view is drawn with where the formula between its corners is near enough linear.</summary>
    const int GridCells = 32;
    /// <summary>How far (in the frame's pixels) a grid's interpolated lookup may be from the formula's.</summary>
    const float GridTolerancePixels = 0.2f;
    readonly Vector2[] corners = new Vector2[(GridCells + 1) * (GridCells + 1)];

    /// <summary>
    /// Most views (away from the poles and the cut): the formula at the grid's corners only, and one bilinear lookup
    /// a pixel at the coordinates interpolated between them, which stay within a fraction of a pixel of it.
    /// </summary>
    void DrawGrid(Texture2D tex, Vector4 held, Vector2 texel, Rectangle destination)
    {
        var row = GridCells + 1;
        Vector2 Coord(int i, int j) => Vector2.Clamp((corners[j * row + i] - new Vector2(held.X, held.Y)) / new Vector2(held.Z, held.W), texel / 2, Vector2.One - texel / 2);
        Vector2 Point(int i, int j) => new(destination.X + i * destination.Width / GridCells, destination.Y + j * destination.Height / GridCells);
        void Corner(int i, int j)
        {
            var (c, p) = (Coord(i, j), Point(i, j));
            Rlgl.TexCoord2f(c.X, c.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var j = 0; j < GridCells; j++)
            for (var i = 0; i < GridCells; i++)
            {
                Corner(i, j); Corner(i, j + 1); Corner(i + 1, j + 1); Corner(i + 1, j);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The formula for every pixel: near a pole, across the cut, and at a half sphere's edge.</summary>
    void DrawPerPixel(Vector3 f, Vector3 r, Vector3 u, VideoQuad quad, Texture2D tex, Vector4 held, Vector2 frameTexel, Vector2 texel, Rectangle destination, Vector4 fragViewport)
    {
        Raylib.SetShaderValue(shader, viewportLoc, fragViewport, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, forwardLoc, f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, rightLoc, r, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, upLoc, u, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, uvLoc, quad.uvRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, halfLoc, quad.sphere == SphereKind.Half ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, heldLoc, held, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, frameTexelLoc, frameTexel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, texelLoc, texel, ShaderUniformDataType.Vec2);
        var part = new Vector2(quad.uvRect.Z / frameTexel.X, quad.uvRect.W / frameTexel.Y);
        var perPixel = SphereMapping.TexelsPerPixel(SphereMapping.PixelAngle(r, u, new Vector2(fragViewport.Z, fragViewport.W)), quad.sphere, part);
        Raylib.SetShaderValue(shader, coverLoc, perPixel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), destination, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (valid) Raylib.UnloadShader(shader);
        (loaded, valid) = (false, false);
    }
}
