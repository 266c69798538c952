using SkiaSharp;

namespace Engine.UI;

/// <summary>A picture for an image widget: a bitmap, or a vector drawing that stays crisp at any size.</summary>
public sealed class Sprite : IDisposable
{
    public string Name { get; }
    public SKImage? Image { get; }
    /// <summary>Draws the vector picture into the given rectangle with the given paint colour.</summary>
    public Action<SKCanvas, SKRect, SKColor>? Vector { get; }
    public SKSize Size { get; }

    public Sprite(string name, SKImage image) { Name = name; Image = image; Size = new SKSize(image.Width, image.Height); }
    public Sprite(string name, SKSize size, Action<SKCanvas, SKRect, SKColor> vector) { Name = name; Vector = vector; Size = size; }

    public static Sprite? FromFile(string path)
    {
        try
        {
            using var data = SKData.Create(path);
            if (data == null) return null;
            var img = SKImage.FromEncodedData(data);
            return img == null ? null : new Sprite(Path.GetFileName(path), img);
        }
        catch (Exception) { return null; }
    }

    public void Dispose() => Image?.Dispose();
    public override string ToString() => Name;
}
