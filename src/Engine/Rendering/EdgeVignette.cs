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
    static readonly string AmountSource = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 edgeColor;
        uniform vec2 edgeShape;
        out vec4 finalColor;
        float amount(vec2 uv)
        {
            float i = min(edgeShape.x, 1.0);
            float r = length(abs(uv - vec2(0.5)) * 2.0);
            float inner = {{F(InnerStart)}} - {{F(InnerTravel)}} * i;
            float t = clamp((r - inner) / ({{F(MinBorder)}} + {{F(BorderPerSmoothness)}} * clamp(edgeShape.y, 0.0, 1.0)), 0.0, 1.0);
            return i > 0.0 ? t * t * (3.0 - 2.0 * t) * min(1.0, {{F(PeakPerIntensity)}} * i) : 0.0;
        }
        """;

    // The eye's texture with the colour mixed in.
    static readonly string FragmentSource = AmountSource + """
        void main()
        {
            vec3 picture = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(mix(picture, edgeColor.rgb, amount(fragTexCoord) * edgeColor.a), 1.0);
        }
        """;

    // The colour alone, its cover as alpha, to blend over the eye already in the window.
    static readonly string OverSource = AmountSource + """
        void main()
        {
            finalColor = vec4(edgeColor.rgb, amount(fragTexCoord) * edgeColor.a);
        }
        """;

    static string F(float x) => x.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);

    sealed class VignetteShader
    {
        public Shader Shader;
        public int ColorLoc, ShapeLoc;
        public bool Valid;

        public static VignetteShader Load(string source, string what)
        {
            var p = new VignetteShader { Shader = Raylib.LoadShaderFromMemory(null, source) };
            p.Valid = Raylib.IsShaderValid(p.Shader);
            if (!p.Valid) Log.Warning($"edge vignette: the {what} shader did not compile; eyes are drawn without it");
            p.ColorLoc = Raylib.GetShaderLocation(p.Shader, "edgeColor");
            p.ShapeLoc = Raylib.GetShaderLocation(p.Shader, "edgeShape");
            return p;
        }

        public void Begin(EdgeVignette e)
        {
            Raylib.SetShaderValue(Shader, ColorLoc, e.color.ToVector(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, ShapeLoc, new Vector2(e.intensity, e.smoothness), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(Shader);
        }

        public void Unload()
        {
            if (Valid) Raylib.UnloadShader(Shader);
            Valid = false;
        }
    }

    VignetteShader? through, over;

    public override void DrawWindow(Texture2D eye, Rectangle source, Rectangle destination)
    {
        through ??= VignetteShader.Load(FragmentSource, "eye");
        if (through.Valid) through.Begin(this);
        Raylib.DrawTexturePro(eye, source, destination, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (through.Valid) Raylib.EndShaderMode();
    }

    public override bool DrawsOverWindow => true;

    // GL blend factors: the colour over the eye by its cover, the window's alpha kept.
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public override void DrawOverWindow(Rectangle destination)
    {
        over ??= VignetteShader.Load(OverSource, "edge");
        if (!over.Valid) return;
        over.Begin(this);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Only the band the colour can reach: a square inside the untouched middle is left out.
        var hole = ClearMiddle(intensity);
        if (hole <= 0) Quad(destination, 0, 0, 1, 1);
        else
        {
            float lo = 0.5f - hole, hi = 0.5f + hole;
            Quad(destination, 0, 0, 1, lo);
            Quad(destination, 0, hi, 1, 1);
            Quad(destination, 0, lo, lo, hi);
            Quad(destination, hi, lo, 1, hi);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    public override void WarmUpWindow(Rectangle spot)
    {
        // at intensity 0 the colour covers nothing: the draw leaves the pixels as they were
        var was = intensity;
        intensity = 0;
        try { DrawOverWindow(spot); }
        finally { intensity = was; }
    }

    /// <summary>Half the side of the square around the centre (in uv) that the colour never reaches; 0 when there is none.</summary>
    static float ClearMiddle(float intensity)
    {
        var inner = InnerStart - InnerTravel * MathF.Min(intensity, 1);
        // A slightly smaller square than the circle r = inner holds, for rounding.
        return inner > 0 ? 0.99f * inner / (2 * MathF.Sqrt(2)) : 0;
    }

    static void Quad(Rectangle d, float u0, float v0, float u1, float v1)
    {
        float X(float u) => d.X + u * d.Width;
        float Y(float v) => d.Y + v * d.Height;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(X(u0), Y(v0));
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(X(u0), Y(v1));
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(X(u1), Y(v1));
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(X(u1), Y(v0));
    }

    public override void ReleaseWindowResources()
    {
        through?.Unload();
        over?.Unload();
        through = over = null;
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
