/*
 * Plays generated clips on the real decoder and checks what reaches an OpenGL framebuffer, using
 * clips whose pictures carry a readable frame number. InHiddenWindow opens the window, loads the
 * render texture, attaches media to an engine loop and hands both to the test body. The body steps
 * the loop, which moves the player on, and draws a window frame after each step. CounterIn then
 * copies the texture back and reads the number, at 30 frames to the second of clip time. The
 * window and the current scene are shared by the whole process, so the tests must not overlap,
 * which the common xunit collection ensures.
 */
using Engine.Core;
using Engine.Media;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests.Media;

/// <summary>The player drawing with OpenGL into a raylib render texture, in a hidden window on the test display.</summary>
[Collection("Scene")]
public sealed unsafe class OpenGlVideoTests
{
    /// <summary>
    /// Hands the player a framebuffer id and only counts calls to WriteRgba, so a count of zero
    /// proves that the pictures came through the framebuffer and not as pixels in memory. Inside
    /// this class the name hides Engine.Media.RenderTextureSurface.
    /// </summary>
    sealed class RenderTextureSurface(RenderTexture2D rt) : IVideoSurface
    {
        public int SoftwareFrames;
        public int Width => rt.Texture.Width;
        public int Height => rt.Texture.Height;
        public uint FramebufferId => rt.Id;
        public bool FlipY => false;
        public void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride) => SoftwareFrames++;
        public void ClearToBlack() { }
    }

    [Fact]
    public void Frames_land_in_the_framebuffer_upright_and_raylib_draws_normally_afterwards()
    {
        InHiddenWindow((loop, rt) =>
        {
            var surface = new RenderTextureSurface(rt);
            var player = new GameObject("video").AddComponent<VideoPlayer>(v =>
            {
                v.playOnAwake = false;
                v.url = TestClips.Shared.Six;
                v.targetTexture = surface;
                v.audioOutputMode = VideoAudioOutputMode.None;
            });
            // The position is set before the file is opened and has to be kept until the player is
            // prepared. 2.0 s at 30 frames per second is frame 60, the number waited for below.
            player.time = 2.0;
            player.Prepare();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // -1 stands for nothing read yet. The loop ends on frame 60 or after ten seconds, and
            // the assertions after it tell a player that never prepared from one that shows a
            // wrong picture.
            int counter = -1;
            while (DateTime.UtcNow < deadline && counter != 60)
            {
                loop.Step(1 / 60.0);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Raylib draws between the player's steps, so OpenGL state left behind by either
                // one would disturb the other.
                Raylib.DrawRectangle(200, 100, 40, 40, Color.Red);
                Raylib.EndDrawing();
                if (player.isPrepared) counter = CounterIn(rt);
                Thread.Sleep(5);
            }
            Assert.True(player.isPrepared, player.lastError?.Reason);
            // Row 0 of the texture is the top of the picture, as in a texture loaded from an image.
            Assert.Equal(60, counter);
            Assert.Equal(0, surface.SoftwareFrames);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangle(200, 100, 40, 40, Color.Red);
            // Raylib queues its shapes in a batch. Without this flush the rectangle would not have
            // been drawn yet when the screen is read, and the read has to come before EndDrawing
            // swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            // The rectangle covers 200 to 239 across and 100 to 139 down, so (220, 120) lies at
            // its middle, away from the edges. The expected triple is raylib's Color.Red.
            var px = Raylib.GetImageColor(shot, 220, 120);
            Raylib.UnloadImage(shot);
            Assert.Equal((230, 41, 55), (px.R, px.G, px.B));
        });
    }

    [Fact]
    public void A_seek_while_paused_leaves_the_frame_at_the_target_in_the_framebuffer()
    {
        InHiddenWindow((loop, rt) =>
        {
            var player = new GameObject("video").AddComponent<VideoPlayer>(v =>
            {
                v.playOnAwake = false;
                v.url = TestClips.Shared.TwelvePointFour;
                v.targetTexture = new RenderTextureSurface(rt);
                v.audioOutputMode = VideoAudioOutputMode.None;
            });
            // Steps the loop and draws a window frame, as the window host does, until the condition holds.
            bool Until(Func<bool> condition, double seconds)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                // The condition is tested before the first step, so one that already holds costs
                // no frame. The result is false only when the deadline passes.
                while (!condition())
                {
                    if (DateTime.UtcNow > deadline) return false;
                    loop.Step(1 / 60.0);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    Raylib.EndDrawing();
                    Thread.Sleep(5);
                }
                return true;
            }
            player.Prepare();
            Assert.True(Until(() => player.isPrepared, 20), player.lastError?.Reason);
            player.Play();
            Assert.True(Until(() => player.time > 1.0, 20));
            player.Pause();
            Assert.True(Until(() => !player.isPlaying, 10));
            // The targets are shared with the memory buffer test, so both ways of drawing answer
            // to the same table. For example 7.3 s is frame 219.
            foreach (var (at, frame) in VideoPlayerOnMpvTests.PausedTargets)
            {
                player.time = at;
                Assert.True(Until(() => CounterIn(rt) == frame, 20), $"seek to {at}: the framebuffer shows {CounterIn(rt)}");
                // The condition never holds, so this just runs frames for 0.3 s. A late picture
                // would replace the target in that time and fail the next check.
                Until(() => false, 0.3);
                Assert.Equal(frame, CounterIn(rt));
            }
        });
    }

    [Theory]
    [InlineData(VideoAudioOutputMode.None)]
    [InlineData(VideoAudioOutputMode.Direct)]
    public void After_a_paused_seek_and_play_no_picture_from_before_the_seek_lands_in_the_framebuffer(VideoAudioOutputMode audio)
    {
        InHiddenWindow((loop, rt) =>
        {
            var player = new GameObject("video").AddComponent<VideoPlayer>(v =>
            {
                v.playOnAwake = false;
                v.url = TestClips.Shared.TwelvePointFour;
                v.targetTexture = new RenderTextureSurface(rt);
                v.audioOutputMode = audio;
            });
            // One reading per window frame once the player is prepared, repeats included, so a
            // wrong picture is caught even if it shows for a single frame.
            var shown = new List<int>();
            bool Until(Func<bool> condition, double seconds)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!condition())
                {
                    if (DateTime.UtcNow > deadline) return false;
                    loop.Step(1 / 60.0);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    Raylib.EndDrawing();
                    if (player.isPrepared) shown.Add(CounterIn(rt));
                    Thread.Sleep(5);
                }
                return true;
            }
            player.Prepare();
            Assert.True(Until(() => player.isPrepared, 20), player.lastError?.Reason);
            player.Play();
            // By 1.1 s the clip is at about frame 33, far enough below 81 for a picture from
            // before the seek to be told apart.
            Assert.True(Until(() => player.time > 1.1, 20));
            player.Pause();
            // The seek follows the pause with no loop step in between, so the decoder may still be
            // pausing. 2.7 s is frame 81.
            player.time = 2.7;
            Assert.True(Until(() => CounterIn(rt) == 81 && !player.isPlaying, 20), $"frames {string.Join(",", shown.Distinct())}");
            Until(() => false, 0.3);
            // Everything read up to here belongs to the wait for the seek. Clearing it leaves only
            // pictures seen after Play to be judged.
            shown.Clear();
            player.Play();
            Until(() => false, 1.5);
            var distinct = shown.Distinct().ToList();
            Assert.True(distinct.All(f => f >= 81), $"shown after play: {string.Join(",", distinct)}");
            // Distinct keeps the order of first appearance, so a new number lower than one already
            // shown makes the two lists differ.
            Assert.Equal(distinct.OrderBy(f => f), distinct);
        });
    }

    [Fact]
    public void Clearing_a_render_texture_surface_paints_it_opaque_black_and_raylib_draws_normally_afterwards()
    {
        InHiddenWindow((loop, rt) =>
        {
            // The full name is needed because the nested class of the same name would be chosen
            // otherwise.
            using var surface = new Engine.Media.RenderTextureSurface(64, 36);
            // Filled with white first, so the black found later can only come from ClearToBlack
            // and not from a fresh texture.
            var white = Enumerable.Repeat((byte)255, 64 * 36 * 4).ToArray();
            surface.WriteRgba(white, 64, 36, 64 * 4);
            Assert.Equal((255, 255, 255, 255), PixelOf(surface.Texture, 10, 10));
            var version = surface.Version;
            surface.ClearToBlack();
            Assert.True(surface.Version > version);
            // Two opposite corners and the middle, so a clear limited to part of the 64x36 surface
            // would be noticed.
            foreach (var (x, y) in new[] { (0, 0), (63, 35), (32, 18) })
                Assert.Equal((0, 0, 0, 255), PixelOf(surface.Texture, x, y));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangle(200, 100, 40, 40, Color.Red);
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var px = Raylib.GetImageColor(shot, 220, 120);
            Raylib.UnloadImage(shot);
            Assert.Equal((230, 41, 55), (px.R, px.G, px.B));
        });
    }

    /// <summary>
    /// Copies the whole texture into main memory to read one pixel. The image is unmanaged memory,
    /// so it is freed even when the read throws.
    /// </summary>
    static (int, int, int, int) PixelOf(Texture2D texture, int x, int y)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        try
        {
            var c = Raylib.GetImageColor(img, x, y);
            return (c.R, c.G, c.B, c.A);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Runs the body with a hidden window, a 160x90 render texture and an engine loop with media attached.</summary>
    static void InHiddenWindow(Action<EngineLoop, RenderTexture2D> body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("OpenGL tests need an X display: run them through ./test.sh (xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the hidden flag while creating the window, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // A window that fails to open leaves raylib spinning in its frame wait: try again, then fail plainly.
        for (var attempt = 0; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
            Raylib.InitWindow(320, 200, "video test");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no OpenGL window could be opened on the test display");
        // The texture needs the OpenGL context that the window brings, so it is loaded only after
        // the window is known to be ready.
        var rt = Raylib.LoadRenderTexture(160, 90);
        var scene = Scene.CreateAndMakeCurrent();
        var loop = new EngineLoop(scene);
        MediaLoop.Attach(loop);
        try
        {
            body(loop, rt);
        }
        finally
        {
            // Scene and media go first, then the texture, then the window, because OpenGL objects
            // can be released only while the window's context exists. The finally block keeps a
            // failed assertion from leaving them to the next test.
            Scene.Unload();
            MediaLoop.Detach();
            Raylib.UnloadRenderTexture(rt);
            Raylib.CloseWindow();
        }
    }

    static int CounterIn(RenderTexture2D rt)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // After the conversion each pixel takes four bytes, which the length and stride below
            // rely on: 160x90 gives 57,600 bytes in rows of 640. The span points into the
            // unmanaged image, so the number is read before the image is unloaded.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return TestClips.ReadFrameNumber(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, img.Width * 4, 4);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
