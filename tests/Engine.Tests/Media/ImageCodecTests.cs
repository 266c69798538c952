/*
 * Checks ImageCodec's PNG encoder and its decoder against pictures made in memory. Gradient builds
 * a frame whose pixels depend on their position; the tests encode it, then inspect the header
 * bytes or decode it again and compare. The refusal test takes its inputs from Broken and expects
 * InvalidDataException with the given name leading the message.
 */
using System.Buffers.Binary;
using Engine.Media;
using SkiaSharp;

namespace Engine.Tests.Media;

public class ImageCodecTests
{
    static GrabbedFrame Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // Red runs from 0 to 255 across the width: at w = 640, x = 639 gives 255. The Max
            // keeps the 1x1 case from dividing by zero.
            px[i] = (byte)(x * 255 / Math.Max(1, w - 1));
            px[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
            px[i + 2] = (byte)((x + y) & 0xff);
            px[i + 3] = 255;
        }
        return new GrabbedFrame(w, h, px, 0);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(426, 239)]
    [InlineData(1, 1)]
    public void Png_is_24_bit_rgb_of_the_frame_size_and_decodes_to_the_same_pixels(int w, int h)
    {
        var frame = Gradient(w, h);
        var png = ImageCodec.EncodePng(frame);
        // IHDR: width, height, bit depth 8, colour type 2 (RGB, no alpha).
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // A PNG has 8 signature bytes, a 4-byte chunk length and a 4-byte type before the width at
        // 16, so the height follows at 20.
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        Assert.Equal(2, png[25]);
        var back = ImageCodec.Decode(png);
        Assert.Equal(frame.Pixels, back.Rgba);
    }

    [Fact]
    public void Png_ignores_the_fourth_byte()
    {
        var frame = Gradient(8, 8);
        for (var i = 3; i < frame.Pixels.Length; i += 4) frame.Pixels[i] = 0;
        var back = ImageCodec.Decode(ImageCodec.EncodePng(frame));
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(255, back.Rgba[i * 4 + 3]));
        Assert.Equal(frame.Pixels[0..3], back.Rgba[0..3]);
    }

    [Fact]
    public void Jpeg_decodes()
    {
        using var bmp = new SKBitmap(new SKImageInfo(20, 10, SKColorType.Rgba8888, SKAlphaType.Opaque));
        bmp.Erase(new SKColor(200, 30, 40));
        using var jpeg = bmp.Encode(SKEncodedImageFormat.Jpeg, 95);
        var img = ImageCodec.Decode(jpeg.ToArray());
        Assert.Equal((20, 10), (img.Width, img.Height));
        // JPEG is lossy, so the channels are compared within a margin around the erased colour
        // (200, 30, 40).
        Assert.InRange(img.Rgba[0], 190, 210);
        Assert.InRange(img.Rgba[1], 20, 40);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var png = ImageCodec.EncodePng(Gradient(64, 64));
        // This is a well-formed picture, refused for its format and not for damage.
        using var bmp = new SKBitmap(4, 4);
        using var webp = bmp.Encode(SKEncodedImageFormat.Webp, 90);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray() },
            { "cut", png[..(png.Length / 2)] },
            { "webp", webp.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Undecodable_data_is_refused_with_a_reason(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(data, what + ".png"));
        Assert.StartsWith(what + ".png: ", e.Message);
    }
}
