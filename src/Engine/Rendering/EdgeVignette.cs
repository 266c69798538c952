using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using SkiaSharp;
using Color = Engine.UI.Color;

namespace Engine.Rendering;

/// <summary>
/// Colours the edges of an eye's picture: the colour comes in from the edges as <see cref="PostEffect.intensity"/>
/// grows (0 leaves the picture untouched, 1 covers all but its centre), with a soft inner border whose width is
/// <see cref="smoothness"/>. One instance may serve several eyes, so they show the same effect.
/// </summary>
public sealed class EdgeVignette : PostEffect
{
    public Color color = new(1f, 0.37f, 0.64f);
    /// <summary>0 gives a hard border, 1 a wide soft one.</summary>
    public float smoothness = 0.5f;

    public override int StateKey => HashCode.Combine(intensity, smoothness, color);

    /// <summary>How much of the colour covers the picture at uv (0..1 across the eye), shared by both ways of drawing.</summary>
    public static float Amount(float u, float v, float intensity, float smoothness)
    {
        if (!(intensity > 0)) return 0;
        intensity = MathF.Min(intensity, 1);
        var s = Math.Clamp(smoothness, 0f, 1f);
        // 0 at the centre, 1 halfway along an edge, √2 in a corner.
        var r = new Vector2(MathF.Abs(u - 0.5f) * 2, MathF.Abs(v - 0.5f) * 2).Length();
        var inner = InnerStart - InnerTravel * intensity;
        var t = Math.Clamp((r - inner) / (MinBorder + BorderPerSmoothness * s), 0f, 1f);
        return t * t * (3 - 2 * t) * MathF.Min(1, PeakPerIntensity * intensity);
    }

    const float InnerStart = 1.2f, InnerTravel = 1f, MinBorder = 0.05f, BorderPerSmoothness = 0.6f, PeakPerIntensity = 1.5f;

    // Amount() in GLSL; raylib's default vertex shader feeds fragTexCoord.
    static readonly string FragmentSource = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 edgeColor;
        uniform vec2 edgeShape;
        out vec4 finalColor;
        void main()
        {
            vec3 picture = texture(texture0, fragTexCoord).rgb;
            float i = min(edgeShape.x, 1.0);
            float r = length(abs(fragTexCoord - vec2(0.5)) * 2.0);
            float inner = {{F(InnerStart)}} - {{F(InnerTravel)}} * i;
            float t = clamp((r - inner) / ({{F(MinBorder)}} + {{F(BorderPerSmoothness)}} * clamp(edgeShape.y, 0.0, 1.0)), 0.0, 1.0);
            float a = i > 0.0 ? t * t * (3.0 - 2.0 * t) * min(1.0, {{F(PeakPerIntensity)}} * i) : 0.0;
            finalColor = vec4(mix(picture, edgeColor.rgb, a * edgeColor.a), 1.0);
        }
        """;

    static string F(float x) => x.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);

    Shader shader;
    bool shaderTried;
    int colorLoc, shapeLoc;

    public override void DrawWindow(Texture2D eye, Rectangle source, Rectangle destination)
    {
        if (!shaderTried)
        {
            shaderTried = true;
            shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
            if (!Raylib.IsShaderValid(shader)) Log.Warning("edge vignette: the shader did not compile; eyes are drawn without it");
            colorLoc = Raylib.GetShaderLocation(shader, "edgeColor");
            shapeLoc = Raylib.GetShaderLocation(shader, "edgeShape");
        }
        var valid = Raylib.IsShaderValid(shader);
        if (valid)
        {
            Raylib.SetShaderValue(shader, colorLoc, color.ToVector(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, shapeLoc, new Vector2(intensity, smoothness), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(shader);
        }
        Raylib.DrawTexturePro(eye, source, destination, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (valid) Raylib.EndShaderMode();
    }

    public override void ReleaseWindowResources()
    {
        if (shaderTried && Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        shader = default;
        shaderTried = false;
    }

    const int MaskSize = 64;
    SKBitmap? mask;
    (float intensity, float smoothness, Color color) maskFor;

    public override void PaintSoftware(SKCanvas canvas, SKRect eye)
    {
        var key = (intensity, smoothness, color);
        if (mask == null || maskFor != key)
        {
            mask ??= new SKBitmap(new SKImageInfo(MaskSize, MaskSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            for (var y = 0; y < MaskSize; y++)
                for (var x = 0; x < MaskSize; x++)
                {
                    var a = Amount((x + 0.5f) / MaskSize, (y + 0.5f) / MaskSize, intensity, smoothness) * color.a;
                    mask.SetPixel(x, y, new SKColor(To8(color.r), To8(color.g), To8(color.b), To8(a)));
                }
            maskFor = key;
        }
        using var image = SKImage.FromBitmap(mask);
        using var paint = new SKPaint();
        canvas.DrawImage(image, SKRect.Create(MaskSize, MaskSize), eye, new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
