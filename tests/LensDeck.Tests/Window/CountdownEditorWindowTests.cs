/*
 * Opens the countdown editor in a real window and checks its preview and timeline. A library with
 * one clip and two events is written before the app starts; the test then goes from the row's edit
 * button through the menu to the editor. Positions come from the widget list and colours from a
 * screenshot. The timeline arithmetic rests on the clip's length of 12.4 s.
 */
using LensDeck.Tests.VideoList;
using SkiaSharp;
using TestSupport;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class CountdownEditorWindowTests
{
    [Fact]
    public void The_editor_plays_its_preview_and_draws_two_countdowns_on_the_timeline()
    {
        var clip = LibraryFixture.Video("0123456789abcdef0123456789abcdef", "テスト映像", path: TestClips.Shared.TwelvePointFour, events: new()
        {
            new CountdownEvent { targetTime = 10, countFrom = 5, withEffect = true },
            new CountdownEvent { targetTime = 4, countFrom = 3 },
        });
        clip.playTime = "00:00:12";
        using var session = new DesktopSession(prepare: s =>
        {
            s.AlreadyLaunched();
            LibraryFixture.Write(Path.Combine(s.DataDir, "LensDeck"), clip);
        });
        session.WaitForLog("動画データ 1 件読み込み完了");
        session.Click(session.WaitForWidget("VideoItem/EditButton", interactable: true));
        var label = session.WaitForWidget("MenuItem/Layout_Group/Text", text: "動画カスタム編集");
        // every entry has the same path: the one under the caption is the one
        var entry = DesktopSession.WaitFor(() => session.Widgets().LastOrDefault(w => w.Is("MenuItem") && w.Interactable
                && w.X <= label.CenterX && label.CenterX < w.X + w.Width && w.Y <= label.CenterY && label.CenterY < w.Y + w.Height),
            DesktopSession.Patience, "the menu entry is not interactable");
        session.Click(entry);
        session.WaitForLog("countdown preview ready: " + TestClips.Shared.TwelvePointFour);

        // Yields null until exactly two bars exist, which keeps WaitFor polling; a half-built
        // timeline is not accepted.
        var rows = DesktopSession.WaitFor(() => session.Widgets().Where(w => w.Is("CountdownEntry/Timeline/Bar")).ToList() is { Count: 2 } r ? r : null,
            DesktopSession.Patience, "the two bars were not drawn");
        var timeline = session.Find("CountdownEntry/Timeline")!;
        // in insertion order: 5-10 s, then 1-4 s, on a 12.4 s timeline
        Assert.True(rows[0].X > rows[1].X, $"bars at {rows[0].X} and {rows[1].X}");
        // A bar starts at targetTime - countFrom and is countFrom long. For the first event that
        // is 10 - 5 = 5 s, so both its start and its width are 5 / 12.4, about 40% of the
        // timeline, with 3 pixels allowed for rounding.
        Assert.InRange(rows[0].X - timeline.X, timeline.Width * 5 / 12.4 - 3, timeline.Width * 5 / 12.4 + 3);
        Assert.InRange(rows[0].Width, timeline.Width * 5 / 12.4 - 3, timeline.Width * 5 / 12.4 + 3);

        var preview = session.Find("PreviewFrame/PreviewImage")!;
        string shot = "";
        DesktopSession.WaitUntil(() =>
        {
            shot = session.Screenshot("countdown-editor");
            // The area is inset from the edges of the preview, so that the frame around the
            // picture does not count as picture content.
            return Pixels.Spread(shot, new SKRectI(preview.X + 20, preview.Y + 40, preview.X + preview.Width - 20, preview.Y + preview.Height - 20)) > 8;
        }, DesktopSession.Patience, "no picture in the preview");
        using (var bmp = SKBitmap.Decode(shot))
        {
            // Read from the last screenshot of the wait above. The event with an effect is drawn
            // in magenta, and the one without must not be.
            var effect = bmp.GetPixel(rows[0].CenterX, rows[0].CenterY);
            var plain = bmp.GetPixel(rows[1].CenterX, rows[1].CenterY);
            Assert.True(effect.Red > 200 && effect.Green < 60 && effect.Blue > 200, $"effect bar {effect}");
            Assert.False(plain.Red > 200 && plain.Blue > 200 && plain.Green < 60, $"plain bar {plain}");
        }

        session.Click(session.WaitForWidget("CountdownEditPanel/CloseButton", interactable: true));
        session.WaitForGone("CountdownEditPanel/CloseButton");
        Assert.True(session.Close());
        Assert.DoesNotContain("[E]", session.LogText());
    }

}
