/*
 * Switches the main screen between its four pages and starts an import. Start ties the buttons to
 * OnClickTabButton, which moves the selection marker, ignores the tab already open, refreshes the
 * list or playlist page and hands the page to SetActiveListLayoutGroup. That method slides the old
 * page out and the new one in, and blocks input on the pages until the new one has arrived. Import
 * shares the same entry point but changes neither marker, tab nor page.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace LensDeck;

/// <summary>The tab bar: four tabs that slide their pages in, and the Import button.</summary>
public sealed class HeaderMenuManager : SingleInstance<HeaderMenuManager>
{
    /// <summary>
    /// The names must equal the strings passed in Start, as OnClickTabButton compares
    /// currentTab.ToString() with them.
    /// </summary>
    public enum TabName { AllVideoList = 0, Playlist = 1, Settings = 2, Help = 3 }

    public TabName currentTab = TabName.AllVideoList;
    /// <summary>
    /// Order matters: 0 the video list, 1 the playlists, 2 the settings, 3 the help, as ShowPage is
    /// called with these indices.
    /// </summary>
    public List<GameObject> listLayoutGroup = new();
    public RectTransform? activeListLayoutGroupRect;
    public CanvasGroup listCanvasGroup = null!;
    public List<Button> headerButtons = new();
    public Button importButton = null!, allVideoListButton = null!, playlistButton = null!, settingsButton = null!, helpButton = null!;

    public const float SlideSeconds = 0.5f;

    protected override void Start()
    {
        importButton.onClick.AddListener(() => OnClickTabButton(importButton, "Import"));
        allVideoListButton.onClick.AddListener(() => OnClickTabButton(allVideoListButton, "AllVideoList"));
        playlistButton.onClick.AddListener(() => OnClickTabButton(playlistButton, "Playlist"));
        settingsButton.onClick.AddListener(() => OnClickTabButton(settingsButton, "Settings"));
        helpButton.onClick.AddListener(() => OnClickTabButton(helpButton, "Help"));
        ParkHiddenPagesAfterFirstFrame().Forget(nameof(ParkHiddenPagesAfterFirstFrame));
    }

    // Every page's components have started by the next frame; from then on a page off screen is inactive,
    // so it costs no update, layout or paint, and comes back with its state when its tab is chosen again.
    async Task ParkHiddenPagesAfterFirstFrame()
    {
        await Wait.NextFrame(destroyCancellationToken);
        // A tab chosen before this point leaves its old page mid-slide; that page is skipped here
        // and deactivated by its own slide's completion.
        foreach (var page in listLayoutGroup)
            if (page.transform != activeListLayoutGroupRect && !Tweens.IsTweeningTarget(page.transform)) page.SetActive(false);
    }

    /// <summary>The selection marker of a tab button: the third image of the button and its children.</summary>
    static Image? Marker(Button button)
    {
        var images = button.GetComponentsInChildren<Image>(includeInactive: true);
        return images.Count > 2 ? images[2] : null;
    }

    public void OnClickTabButton(Button clickedButton, string tabName)
    {
        if (tabName != "Import")
        {
            // Markers are hidden and shown by alpha alone. This comes before the check for the
            // open tab, so tapping that tab still refreshes its marker.
            foreach (var b in headerButtons)
                if (Marker(b) is { } m) m.color = new Color(1, 1, 1, 0);
            if (Marker(clickedButton) is { } mine) mine.color = new Color(1, 1, 1, 1);
            Log.Info("タブがクリックされました: " + tabName);
            if (currentTab.ToString() == tabName) return;
        }
        switch (tabName)
        {
            case "Import":
                // With all-files access the app's own browser opens; otherwise VideoImporter does
                // the import.
                if (UserSettingManager.IsFilePermissionGranted()) OpenFileBrowser();
                else VideoImporter.Instance!.ImportVideo();
                return;
            case "AllVideoList":
                currentTab = TabName.AllVideoList;
                VideoListManager.Instance!.GenerateListByFavorite();
                ShowPage(0);
                return;
            case "Playlist":
                currentTab = TabName.Playlist;
                PlaylistUIManager.Instance!.ShowPlaylistUI();
                ShowPage(1);
                return;
            case "Settings":
                currentTab = TabName.Settings;
                ShowPage(2);
                return;
            case "Help":
                currentTab = TabName.Help;
                ShowPage(3);
                return;
            default:
                Log.Warning("不明なタブ名です");
                return;
        }
    }

    static void OpenFileBrowser()
    {
        if (FileBrowser.Instance is { } browser) browser.ShowFileBrowser();
        else Log.Error("ファイルブラウザがありません");
    }

    void ShowPage(int index) => SetActiveListLayoutGroup(listLayoutGroup[index]);

    /// <summary>Slides the shown page out to the left and the new one in; pages ignore input meanwhile.</summary>
    public void SetActiveListLayoutGroup(GameObject newLayoutGroup)
    {
        // Only the incoming slide's completion sets this back to true, so a slide that is replaced
        // midway relies on its successor to do it.
        listCanvasGroup.Interactable = false;
        // Kept in a local because the field already names the next page when the completion below
        // runs.
        var old = activeListLayoutGroupRect;
        if (old != null)
        {
            Tweens.KillTarget(old);
            // A page 1000 wide slides to -1100, fully past the left edge, and is then parked at
            // +1000, so that its next entry comes from the right.
            old.TweenAnchorPosX(-(old.Width + 100f), SlideSeconds)
                .SetEase(Ease.InOutQuad)
                .OnComplete(() =>
                {
                    old.AnchoredPosition = old.AnchoredPosition with { X = old.Width };
                    old.gameObject.SetActive(false);
                });
        }
        var next = (RectTransform)newLayoutGroup.transform;
        activeListLayoutGroupRect = next;
        // The page may still be sliding out from an earlier change. That slide's completion would
        // deactivate it, so it is stopped before the page is activated and brought in.
        Tweens.KillTarget(next);
        newLayoutGroup.SetActive(true);
        next.TweenAnchorPosX(-50f, SlideSeconds)
            .SetEase(Ease.InBack)
            .OnComplete(() => listCanvasGroup.Interactable = true);
    }
}
