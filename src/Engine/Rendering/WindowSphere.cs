using System.Numerics;
using Engine.Core;
using Engine.Media;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws a sphere video into an eye's viewport of the window: one pass whose fragment shader turns each
/// pixel's view direction into longitude and latitude (<see cref="SphereMapping"/>) and samples that eye's part
/// of the decoder's texture (which may hold only the part of the frame the eyes see). No mesh, so no seams at
/// the poles or the cut; each lookup is bilinear on the frame's own pixels.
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
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 d = normalize(forward + ndc.x * rightHalf + ndc.y * upHalf);
            float lon = atan(d.x, d.z);
            float lat = asin(clamp(d.y, -1.0, 1.0));
            float u;
            if (halfSphere > 0.5)
            {
                if (abs(lon) > PI * 0.5) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
                u = 0.5 + lon / PI;
            }
            else u = 0.5 + lon / (2.0 * PI);
            float v = 0.5 - lat / PI;
            // Inside the eye's part, half a texel in, so the other eye's picture never bleeds in at the cut.
            vec2 uv = clamp(uvRect.xy + vec2(u, v) * uvRect.zw, uvRect.xy + frameTexel * 0.5, uvRect.xy + uvRect.zw - frameTexel * 0.5);
            uv = clamp((uv - held.xy) / held.zw, texel * 0.5, 1.0 - texel * 0.5);
            // One level: the same lookup on both sides of the cut, where derivatives would jump.
            finalColor = vec4(textureLod(texture0, uv, 0.0).rgb, 1.0);
        }
        """;

    Shader shader;
    bool loaded, valid;
    int viewportLoc, forwardLoc, rightLoc, upLoc, uvLoc, heldLoc, halfLoc, frameTexelLoc, texelLoc;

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
        var texel = new Vector2(1f / Math.Max(1, tex.Width), 1f / Math.Max(1, tex.Height));
        // A texture that holds a part of the frame, pixel for pixel; else the whole frame.
        var (held, frameTexel) = frame.Part is { FrameWidth: > 0, FrameHeight: > 0 } p
            ? (new Vector4(p.X / (float)p.FrameWidth, p.Y / (float)p.FrameHeight, p.Width / (float)p.FrameWidth, p.Height / (float)p.FrameHeight), new Vector2(1f / p.FrameWidth, 1f / p.FrameHeight))
            : (VideoQuad.FullPicture, texel);
        Raylib.SetShaderValue(shader, heldLoc, held, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, frameTexelLoc, frameTexel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, texelLoc, texel, ShaderUniformDataType.Vec2);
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
