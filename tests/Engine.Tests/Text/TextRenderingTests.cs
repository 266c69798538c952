using Engine.UI.Text;
using SkiaSharp;

namespace Engine.Tests.Text;

public class TextRenderingTests
{
    static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    static void SavePng(SKBitmap bmp, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lensdeck-text");
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    [Fact]
    public void Sample()
    {
        using var bmp = Render(640, 200, c =>
        {
            float y = 4;
            foreach (var size in new[] { 16f, 28f })
            {
                var style = new TextStyle { Size = size, Wrap = false };
                var l = TextLayout.Create("Import 動画をインポート ★☆●▶…× ✔ 3/24 <color=#0080FF><u>こちら</u></color> <b>太字Bold</b>", style, new SKSize(640, 100));
                l.Draw(c, new SKRect(4, y, 636, y + 100));
                y += l.Height + 10;
            }
        });
        SavePng(bmp, "sample.png");
    }
}
