using System.Numerics;
using Engine.Core;
using Engine.Media;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws a sphere video into an eye's viewport of the window: one pass whose fragment shader turns each
/// pixel's view direction into longitude and latitude (<see cref="SphereMapping"/>) and samples that eye's part
/// of the decoder's texture. No mesh, so no seams at the poles or the cut. Where the frame is shown smaller than
/// it is, a pixel averages a few bilinear lookups across its footprint (<see cref="SphereMapping.Footprint"/>, from
/// its latitude alone, so nothing jumps at the cut), so fine detail does not alias into a shimmer; no mip chain is
/// built for a frame that changes every frame.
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
        uniform vec4 uvRect;     // the eye's part, from the top-left
        uniform float halfSphere;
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
            vec2 lo = uvRect.xy + texel * 0.5, hi = uvRect.xy + uvRect.zw - texel * 0.5;
            // The pixel's footprint in texels: a latitude's texels crowd together towards the poles.
            vec2 covered = texelsPerPixel / vec2(max(sqrt(d.x * d.x + d.z * d.z), 1e-4), 1.0);
            if (max(covered.x, covered.y) <= 1.01)
            {
                finalColor = vec4(textureLod(texture0, clamp(uvRect.xy + local * uvRect.zw, lo, hi), 0.0).rgb, 1.0);
                return;
            }
            int nx = int(clamp(ceil(covered.x - 0.01), 1.0, float(MaxTaps)));
            int ny = int(clamp(ceil(covered.y - 0.01), 1.0, float(MaxTaps)));
            vec2 span = covered * texel / uvRect.zw;
            vec3 sum = vec3(0.0);
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    vec2 t = local + span * (vec2(float(i) + 0.5, float(j) + 0.5) / vec2(float(nx), float(ny)) - 0.5);
                    if (!halfOnly) t.x = fract(t.x);
                    sum += textureLod(texture0, clamp(uvRect.xy + t * uvRect.zw, lo, hi), 0.0).rgb;
                }
            finalColor = vec4(sum / float(nx * ny), 1.0);
        }
        """;

    Shader shader;
    bool loaded, valid;
    int viewportLoc, forwardLoc, rightLoc, upLoc, uvLoc, halfLoc, texelLoc, coverLoc;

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
        halfLoc = Raylib.GetShaderLocation(shader, "halfSphere");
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
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, viewportLoc, fragViewport, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, forwardLoc, f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, rightLoc, r, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, upLoc, u, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, uvLoc, quad.uvRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, halfLoc, quad.sphere == SphereKind.Half ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / Math.Max(1, tex.Width), 1f / Math.Max(1, tex.Height)), ShaderUniformDataType.Vec2);
        var part = new Vector2(quad.uvRect.Z * tex.Width, quad.uvRect.W * tex.Height);
        var perPixel = SphereMapping.TexelsPerPixel(SphereMapping.PixelAngle(r, u, new Vector2(fragViewport.Z, fragViewport.W)), quad.sphere, part);
        Raylib.SetShaderValue(shader, coverLoc, perPixel, ShaderUniformDataType.Vec2);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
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
