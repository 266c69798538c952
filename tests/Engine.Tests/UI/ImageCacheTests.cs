/*
 * Checks how the image cache spends its byte budget: which decoded pictures it keeps, when it
 * decodes again and what an old sprite draws after its file has changed. Each test sets
 * BudgetBytes, writes plain grey PNG files, loads them as sprites and reads the Decodes and
 * DecodedBytes counters. Load alone decodes nothing; reading a sprite's Image does, unless
 * Prefetch has done it ahead. The cache is static, so it is cleared around each test and the
 * default budget put back.
 */
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("Scene")]
public sealed class ImageCacheTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "lensdeck-cache-" + Guid.NewGuid().ToString("N"));
    const long Picture = 32 * 18 * 4; // one decoded 32x18 picture

    /// <summary>
    /// The exact counts in the tests need a cache that starts with no sprites and no decodes.
    /// </summary>
    public ImageCacheTests()
    {
        Directory.CreateDirectory(dir);
        ImageCache.Clear();
    }

    public void Dispose()
    {
        ImageCache.Clear();
        ImageCache.BudgetBytes = ImageCache.DefaultBudgetBytes;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// One shade fills the whole picture and PNG keeps it exactly, so any single pixel tells which
    /// file was decoded. A second call with the same name overwrites the file.
    /// </summary>
    string Png(string name, byte shade, int width = 64, int height = 36)
    {
        var path = Path.Combine(dir, name);
        using var bmp = new SKBitmap(width, height);
        bmp.Erase(new SKColor(shade, shade, shade));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void Past_its_budget_the_cache_lets_go_of_the_pictures_drawn_least_recently_and_decodes_them_again_when_drawn()
    {
        // Room for three of the ten pictures, so drawing them in order leaves the last three.
        ImageCache.BudgetBytes = 3 * Picture;
        var sprites = Enumerable.Range(0, 10).Select(i => ImageCache.Load(Png($"p{i}.png", (byte)(i * 20)), 32, 18)!).ToList();
        Assert.Equal(0, ImageCache.Decodes);
        foreach (var s in sprites) Assert.NotNull(s.Image);
        Assert.Equal(10, ImageCache.Decodes);
        Assert.Equal(3 * Picture, ImageCache.DecodedBytes);
        Assert.Equal(new[] { 7, 8, 9 }, Enumerable.Range(0, 10).Where(i => sprites[i].IsDecoded));

        // drawing one again makes it the most recent: the next decode lets go of 8, not of 7
        Assert.NotNull(sprites[7].Image);
        var again = sprites[0].Image;
        Assert.NotNull(again);
        Assert.Equal(new SKSizeI(32, 18), new SKSizeI(again!.Width, again.Height));
        Assert.Equal((byte)0, again.PeekPixels().GetPixelColor(5, 5).Red);
        // Ten first draws and the new one of sprite 0 make 11; sprite 7 was still held and cost
        // nothing.
        Assert.Equal(11, ImageCache.Decodes);
        Assert.Equal(new[] { 0, 7, 9 }, Enumerable.Range(0, 10).Where(i => sprites[i].IsDecoded));
        Assert.Equal(3 * Picture, ImageCache.DecodedBytes);
        // the same file asked for again is the same sprite
        Assert.Same(sprites[3], ImageCache.Load(Path.Combine(dir, "p3.png"), 32, 18));
    }

    [Fact]
    public void A_picture_larger_than_the_budget_is_still_drawn_and_a_changed_file_is_decoded_anew()
    {
        // At half a picture no picture fits, yet the one just drawn must be kept.
        ImageCache.BudgetBytes = Picture / 2;
        var path = Png("big.png", 10);
        var first = ImageCache.Load(path, 32, 18)!;
        Assert.NotNull(first.Image);
        Assert.True(first.IsDecoded);

        Png("big.png", 200, 36, 64);
        // Two writes in quick succession can carry almost the same time; a minute ahead makes the
        // change plain.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var second = ImageCache.Load(path, 32, 18)!;
        Assert.NotSame(first, second);
        // Size is that of the file, 36 x 64, not the 32 x 18 asked for.
        Assert.Equal(new SKSize(36, 64), second.Size);
        // Must come before first.Image is read below, since that read decodes again.
        Assert.False(first.IsDecoded);
        // a row still showing the old sprite draws the file's new content, never a released picture
        Assert.Equal((byte)200, first.Image!.PeekPixels().GetPixelColor(1, 1).Red);
        Assert.Equal((byte)200, second.Image!.PeekPixels().GetPixelColor(1, 1).Red);
    }

    [Fact]
    public void A_picture_decoded_ahead_is_drawn_without_decoding_again_and_counts_against_the_budget()
    {
        ImageCache.BudgetBytes = 2 * Picture;
        var sprites = Enumerable.Range(0, 3).Select(i => ImageCache.Load(Png($"a{i}.png", (byte)(60 + i)), 32, 18)!).ToList();
        foreach (var s in sprites) ImageCache.Prefetch(s);
        // the decodes ahead are taken in on the loop, at the cache's next call
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ImageCache.DecodingAhead > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            // Called only to give the cache that next call; sprite 0 was already asked for.
            ImageCache.Prefetch(sprites[0]);
        }
        Assert.Equal(0, ImageCache.DecodingAhead);
        Assert.Equal(3, ImageCache.Decodes);
        Assert.Equal(2 * Picture, ImageCache.DecodedBytes);
        // Which two remain can depend on the order in which the decodes finish, so the test counts
        // them and then finds them by their state.
        Assert.Equal(2, sprites.Count(s => s.IsDecoded));

        var drawn = sprites.First(s => s.IsDecoded);
        Assert.Equal((byte)(60 + sprites.IndexOf(drawn)), drawn.Image!.PeekPixels().GetPixelColor(3, 3).Red);
        Assert.Equal(3, ImageCache.Decodes);
        // the one let go is decoded again when drawn
        var dropped = sprites.Single(s => !s.IsDecoded);
        Assert.NotNull(dropped.Image);
        Assert.Equal(4, ImageCache.Decodes);
        // Bringing the third back pushes another out, so the total stays at two pictures.
        Assert.Equal(2 * Picture, ImageCache.DecodedBytes);
    }
}
