/*
 * Drags the third row of a four-video playlist above the first with real mouse events and checks
 * the order both on screen and on disk. The library and the playlist are written before the app
 * starts. Positions are measured from the listed widgets, the press and moves are computed from
 * them, and the button is released in a finally block. The stored order is read twice: while the
 * row is still held, and after the drop.
 */
using System.Text.Json;
using Engine.Platform;
using LensDeck.Tests.VideoList;

namespace LensDeck.Tests.Window;

[Collection("App")]
public sealed class PlaylistDragWindowTests
{
    static readonly string[] Ids = { "id0", "id1", "id2", "id3" };

    /// <summary>
    /// Reads the file afresh on each call, so it shows what the app has saved by then and not what
    /// it holds in memory. Only the first playlist is looked at.
    /// </summary>
    static string[] StoredOrder(DesktopSession s)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.DataDir, "LensDeck", "playlistData.json")));
        return doc.RootElement.GetProperty("playlists")[0].GetProperty("videoIds").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>
    /// Sorted by Y, so index 0 is the topmost match whatever order the widgets are listed in.
    /// </summary>
    static List<Widget> Listed(DesktopSession s, string pathEnd) => s.Widgets().Where(w => w.Is(pathEnd)).OrderBy(w => w.Y).ToList();

    [Fact]
    public void A_row_dragged_with_the_mouse_above_the_first_lands_first_and_the_order_is_stored()
    {
        using var session = new DesktopSession(prepare: s =>
        {
            s.AlreadyLaunched();
            var data = Path.Combine(s.DataDir, "LensDeck");
            LibraryFixture.Write(data, Ids.Select((id, i) => LibraryFixture.Video(id, $"動画{i}", path: $"/videos/clip{i}.mp4")).ToArray());
            File.WriteAllText(Path.Combine(data, "playlistData.json"), JsonUtility.ToJson(new PlaylistDataList
            {
                playlists = new() { new PlaylistData { playlistId = "p1", playlistName = "並べ替え", videoIds = Ids.ToList() } },
            }, true));
        });
        session.Click(session.WaitForWidget("Tabs/PlaylistButton", interactable: true));
        session.Click(session.WaitForWidget("PlaylistListUI/Content/PlaylistItem", interactable: true));
        session.Click(session.WaitForWidget("FooterUI/EditButton", interactable: true));
        DesktopSession.WaitUntil(() => Listed(session, "DragHandle/Grip").Count == 4, DesktopSession.Patience, "the edit list has no four handles");

        var cards = Listed(session, "VideoUI/Content/PlaylistVideoItem");
        var grips = Listed(session, "DragHandle/Grip");
        var third = session.Find("PlaylistVideoItem/Title", "動画2")!;
        // The handle is matched to its row by height: its centre must lie within 70 pixels below
        // the top of the title. Single fails the test if none or several fit.
        var grip = grips.Single(g => g.CenterY > third.Y && g.CenterY < third.Y + 70);
        // The distance from one card's top to the next, gap included; the drag target and the
        // placeholder check are scaled by it.
        var pitch = cards[1].Y - cards[0].Y;

        session.MouseTo(grip.CenterX, grip.CenterY);
        // From here the button is held. The release in the finally block is the drop when all goes
        // well, and also keeps a failed check from leaving the button down.
        session.MouseDown();
        try
        {
            // the drag starts once the app has seen the press and a move past its threshold; the press may
            // have been seen at either nudge, so the two lie well apart
            var nudge = 0;
            DesktopSession.WaitUntil(() =>
            {
                // Successive nudges lie 28 pixels apart, 14 below and 14 above the handle's
                // centre, so whichever one the press was seen at, the next is a clear move away
                // from it.
                session.MouseTo(grip.CenterX, grip.CenterY + (nudge++ % 2 == 0 ? 14 : -14));
                return DesktopSession.WaitQuietly(() => session.Find("VideoUI/Content/Placeholder") != null, 10);
            }, DesktopSession.Patience, "the drag did not start");
            // Aims well above the first card's centre: with a centre at 200 and a pitch of 100 the
            // pointer goes to 120.
            session.MouseTo(grip.CenterX, cards[0].CenterY - pitch * 8 / 10);
            // The placeholder must be nearer the first slot than the second: with cards at 100 and
            // 200 its top has to be above 150.
            DesktopSession.WaitUntil(() => session.Find("VideoUI/Content/Placeholder") is { } p && p.Y < cards[1].Y - pitch / 2,
                DesktopSession.Patience, "the placeholder did not move to the top");
            session.Screenshot("playlist-drag");
            // Moving the placeholder alone must not save anything: the old order stays on disk
            // until the drop.
            Assert.Equal(Ids, StoredOrder(session));
        }
        finally { session.MouseUp(); }

        // The file is read only after the app has logged the update; read sooner, it could still
        // hold the old order.
        session.WaitForLog("プレイリスト p1 を更新しました。");
        Assert.Equal(new[] { "id2", "id0", "id1", "id3" }, StoredOrder(session));
        DesktopSession.WaitUntil(() => session.Find("VideoUI/Content/Placeholder") == null
            && Listed(session, "PlaylistVideoItem/Title").Select(t => t.Text).SequenceEqual(new[] { "動画2", "動画0", "動画1", "動画3" }),
            DesktopSession.Patience, "the rows do not show the stored order");
        Assert.DoesNotContain("[E]", session.LogText());
    }
}
