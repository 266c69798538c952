/*
 * Checks how Sprite turns encoded pictures and raw pixels into an image, and that unusable input
 * gives null instead of an exception. Fill makes a buffer of one colour, the sprite is built from
 * it, and Middle reads one pixel back, so a wrong channel order or row offset shows as a wrong
 * colour.
 */
using Engine.Media;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class SpriteTests
{
    /// <summary>RGBA pixels of one colour, 4 bytes each, rows <paramref name="stride"/> bytes apart.</summary>
    static byte[] Fill(int width, int height, int stride, byte r, byte g, byte b)
    {
        // Bytes past width * 4 in each row stay zero, so padding taken for pixels would not match
        // the fill colour.
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = y * stride + x * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        return pixels;
    }

    static SKColor Middle(SKImage image)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(image.Width / 2, image.Height / 2);
    }

    /// <summary>
    /// Scaling 321 by 1 down to a width of 320 gives a height of 320 / 321, just under 1, which
    /// must still come out as one row.
    /// </summary>
    [Theory]
    // picture width, height, widest decode -> decoded width, height
    [InlineData(640, 360, 320, 320, 180)]
    [InlineData(200, 100, 320, 200, 100)]
    [InlineData(321, 1, 320, 320, 1)]
    public void An_encoded_picture_is_decoded_no_wider_than_asked_and_keeps_its_own_size(int width, int height, int maxWidth, int decodedWidth, int decodedHeight)
    {
        // PNG is lossless, so the colour can be compared exactly after decoding, even when the
        // picture is scaled down.
        var png = ImageCodec.EncodePngRgb(Fill(width, height, width * 4, 200, 40, 90), width, height, width * 4);

        using var sprite = Sprite.FromEncoded("p.png", png, maxWidth)!;

        Assert.Equal(new SKSize(width, height), sprite.Size);
        var image = sprite.Image!;
        Assert.Equal((decodedWidth, decodedHeight), (image.Width, image.Height));
        Assert.Equal(new SKColor(200, 40, 90), Middle(image));
    }

    [Fact]
    public void Bytes_that_are_no_picture_give_no_sprite()
    {
        Assert.Null(Sprite.FromEncoded("x.png", "not a picture"u8, 320));
        Assert.Null(Sprite.FromEncoded("x.png", ReadOnlySpan<byte>.Empty, 320));
    }

    [Fact]
    public void Pixels_keep_their_colour_and_row_padding_is_skipped()
    {
        const int width = 6, height = 4, stride = width * 4 + 8;
        using var sprite = Sprite.FromPixels("f", width, height, Fill(width, height, stride, 10, 220, 30), stride)!;

        Assert.Equal(new SKSize(width, height), sprite.Size);
        Assert.Equal(new SKColor(10, 220, 30), Middle(sprite.Image!));
        // A row is 24 bytes of pixels in a stride of 32. This buffer has 96 bytes and lacks the
        // fourth row. The next has 128, ample for four rows of 23, so only the stride being under
        // 24 can refuse it.
        Assert.Null(Sprite.FromPixels("short", width, height, new byte[stride * (height - 1)], stride));
        Assert.Null(Sprite.FromPixels("narrow stride", width, height, new byte[stride * height], width * 4 - 1));
    }
}
