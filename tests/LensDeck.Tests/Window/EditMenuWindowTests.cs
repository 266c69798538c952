/*
 * Starts the app on a library holding one video and opens that row's edit menu by right click, by
 * the "…" button and by the Menu key, closing it with Escape each time, then presses Delete and
 * cancels the question. Steps wait for the widget dump to show their result, because the next
 * input only makes sense in the state the last one left.
 */
using Engine.Platform;

namespace LensDeck.Tests.Window;

/// <summary>The desktop's ways into a video's edit menu, in the real window.</summary>
[Collection("App")]
public sealed class EditMenuWindowTests
{
    [Fact]
    public void Right_click_Menu_Escape_and_Delete_on_a_video_row()
    {
        // The callback runs before the process starts, so the library file is in place when the
        // app launches.
        using var s = new DesktopSession(prepare: d =>
        {
            d.AlreadyLaunched();
            Directory.CreateDirectory(Path.GetDirectoryName(d.Library)!);
            File.WriteAllText(d.Library, JsonUtility.ToJson(new VideoDataList { videos = new() { new VideoData
            {
                videoId = "0123456789abcdef0123456789abcdef", path = "/nowhere/clip.mp4", title = "窓の動画", originalTitle = "clip",
                thumbnailPaths = new(), playTime = "00:01:00", videoResolution = "1280 x 720",
            } } }, true));
        });
        // the row takes input once its buttons do (after the start's loading panel)
        s.WaitForWidget("VideoItem/EditButton", interactable: true);
        var title = s.WaitForWidget("VideoItem/Title", "窓の動画");
        bool MenuShown() => s.Find("EditMenuContent/MenuParentContent/MenuItem/Layout_Group/Text", "タイトルを編集") != null;

        s.RightClick(title, MenuShown, "the edit menu did not open on a right click");
        s.Key("Escape", () => !MenuShown(), "Escape did not close the edit menu");

        // the "…" button opens it too and keeps the focus on the row
        s.Click(s.WaitForWidget("VideoItem/EditButton", interactable: true));
        // Click returns once the button shows as pressed, so the menu's opening needs its own
        // wait.
        DesktopSession.WaitUntil(MenuShown, DesktopSession.Patience, "the edit menu did not open");
        s.Key("Escape", () => !MenuShown(), "Escape did not close the edit menu");
        s.Key("Menu", MenuShown, "the Menu key did not open the edit menu");
        s.Key("Escape", () => !MenuShown(), "Escape did not close the edit menu");
        s.Key("Delete", () => s.Find("ConfirmUI/Card/ConfirmDescription", "本当に「窓の動画」を削除しますか？") != null, "Delete did not ask");
        s.Key("Escape", () => s.Find("ConfirmUI/Card/ConfirmTitle") == null, "Escape did not cancel");
        // The question alone must not remove the entry: after the cancel, its title is still in
        // the file.
        Assert.Contains("窓の動画", File.ReadAllText(s.Library));
    }
}
