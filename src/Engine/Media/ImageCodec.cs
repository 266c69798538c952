using SkiaSharp;

namespace Engine.Media;

/// <summary>A decoded picture: 4 bytes a pixel, R, G, B, A, not premultiplied, rows top to bottom.</summary>
public sealed class DecodedImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public DecodedImage(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }
}

/// <summary>PNG encoding and PNG/JPEG decoding through Skia.</summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this many pixels are refused rather than allocated.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>zlib level of <see cref="EncodePng(GrabbedFrame)"/>: fast, still lossless.</summary>
    public static int PngCompressionLevel { get; set; } = 3;

    /// <summary>PNG of the frame's RGB pixels, without an alpha channel.</summary>
    public static byte[] EncodePng(GrabbedFrame frame) => EncodePngRgb(frame.Pixels, frame.Width, frame.Height, frame.Stride);

    /// <summary>
    /// PNG (24-bit RGB, no alpha) of pixels laid out 4 bytes each in R, G, B, X order; the fourth byte is ignored.
    /// Every row uses the Paeth filter: measured on 640x360 video frames, under half the time of trying all
    /// five filters for the same size.
    /// </summary>
    public static unsafe byte[] EncodePngRgb(ReadOnlySpan<byte> pixels, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        if (stride < width * 4 || pixels.Length < (long)stride * (height - 1) + width * 4)
            throw new ArgumentException("pixel buffer smaller than the picture", nameof(pixels));
        var info = new SKImageInfo(width, height, SKColorType.Rgb888x, SKAlphaType.Opaque);
        fixed (byte* p = pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, stride);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Paeth, PngCompressionLevel))
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG. Throws <see cref="InvalidDataException"/> with the reason when the data is not
    /// a picture of either kind, is damaged, or is too large.
    /// </summary>
    public static unsafe DecodedImage Decode(ReadOnlySpan<byte> encoded, string? name = null)
    {
        var what = name ?? "image";
        if (encoded.IsEmpty) throw new InvalidDataException($"{what}: empty");
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException($"{what}: not a PNG or JPEG picture");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new InvalidDataException($"{what}: {codec.EncodedFormat} pictures are not supported");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) throw new InvalidDataException($"{what}: unusable size {w}x{h}");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[(long)w * h * 4];
        fixed (byte* p = pixels)
        {
            var r = codec.GetPixels(info, (IntPtr)p);
            if (r != SKCodecResult.Success)
                throw new InvalidDataException($"{what}: {(r == SKCodecResult.IncompleteInput ? "damaged or cut short" : r.ToString())}");
        }
        return new DecodedImage(w, h, pixels);
    }

    /// <summary>
    /// Whether the file starts as a picture Skia can decode, of a usable size; only its header is read.
    /// False for a missing or unreadable file. Safe to call from any thread.
    /// </summary>
    public static bool IsPictureFile(string path)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec == null) return false;
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            return w > 0 && h > 0 && (long)w * h <= MaxPixels;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Reads and decodes a PNG or JPEG file. File system errors are thrown as they are.</summary>
    public static DecodedImage DecodeFile(string path) => Decode(File.ReadAllBytes(path), path);
}
