/*
 * Starts the app at three window sizes, raises the message, text input, loading and lock panels
 * together, and checks that their framing images stay inside the window. ShotDir, where the
 * pictures go, is also used by the eye distance and settings page tests.
 */
using Engine.UI;

namespace LensDeck.Tests.Screens;

[Collection("App")]
public sealed class ScreenSizeTests
{
    /// <summary>
    /// From an output folder such as tests/LensDeck.Tests/bin/Debug/&lt;framework&gt;/, the five
    /// steps up end at the folder that holds tests.
    /// </summary>
    public static string ShotDir => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../artifacts/screenshots"));

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Panels_stay_on_screen_from_the_smallest_to_the_largest_window(int width, int height)
    {
        using var app = new AppHarness(width, height).Start();
        app.Host.RunFrames(2);
        app.Host.SaveScreenshot(Path.Combine(ShotDir, $"first-launch-{width}x{height}.png"));
        _ = CommonUIManager.Instance!.ShowMessageUI("権限が付与されました", "権限付与モードで続行します。", CommonUIManager.Instance.messageIconSprite, isWait: true);
        TextInputUIManager.Instance!.ShowTextInputUI("名前の変更", "新しい名前を入力してください。", () => { }, "動画名を入力");
        CommonUIManager.Instance.ShowLoadingUI("ユーザー設定を読み込み中...", "プレビューシーン生成中… 3/24");
        app.Host.Find("App/LockCanvas/PermissionLockUI").SetActive(true);
        app.Host.RunFrames(1);
        app.Host.SaveScreenshot(Path.Combine(ShotDir, $"panels-{width}x{height}.png"));
        var screen = new SkiaSharp.SKRect(0, 0, width, height);
        foreach (var card in app.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Image>()).Where(i => i.gameObject.name is "Card" or "Header" or "Toolbar"))
        {
            // CanvasRect is in canvas units while the window is in pixels, so each edge is
            // multiplied by the scale: at 0.5, a right edge of 1600 becomes 800 and just fits an
            // 800 pixel window.
            var c = Canvas.Of(card.gameObject)!;
            var r = card.rectTransform.CanvasRect;
            var px = new SkiaSharp.SKRect(r.Left * c.ScaleFactor, r.Top * c.ScaleFactor, r.Right * c.ScaleFactor, r.Bottom * c.ScaleFactor);
            Assert.True(screen.Contains(px), $"{card.gameObject.Path} at {px} leaves the {width}x{height} window");
        }
    }
}
