/*
 * Assembles the whole app as an object tree in code and returns handles to its root, list screen
 * and settings page. Build makes an inactive root, hangs a shared Managers object and one canvas
 * per screen layer under it, and calls the scene builders with the transform each one should fill.
 * Results of earlier calls, such as page bodies, the toolbar, the settings controller and the
 * dialog manager, are arguments of later ones, so the calls cannot be reordered freely. Activating
 * the root is the last step.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Builds the whole app scene: canvases, panels, managers and their references.</summary>
public static class LensDeckScene
{
    /// <summary>
    /// PlaybackScene adds canvases at 90 and 95 on the same scale, so look at both sets before
    /// choosing a new value.
    /// </summary>
    public const int ListOrder = 0, BackgroundOrder = 50, FileBrowserOrder = 60, LockOrder = 80, VideoEditOrder = 90, DialogOrder = 100, LoadingOrder = 101, SpinnerOrder = 102;

    public sealed class Built
    {
        public required GameObject Root;
        public required ListScreenScene List;
        public required SettingsScene.Built Settings;
    }

    /// <summary>Builds everything inactive, wires it, then activates it so every manager wakes with its references set.</summary>
    public static Built Build()
    {
        var root = new GameObject("App");
        // Has to come before the first AddComponent, or components would wake while later steps
        // are still creating the objects they refer to.
        root.SetActive(false);
        var managers = new GameObject("Managers", root.transform);
        managers.AddComponent<VideoEditManager>();
        var playlists = managers.AddComponent<PlaylistManager>();

        var listCanvas = Widgets.Canvas("ListCanvas", ListOrder, parent: root.transform);
        var list = new ListScreenScene();
        // Fills the lists behind Body, Pages and TabButtons; asking for Body(0) before this would
        // throw. The indexes used below are 0 videos, 1 playlists, 2 settings and 3 help.
        list.Build(listCanvas.transform);

        var videoList = VideoListScene.Build(list.Body(0), managers);
        PlaylistScene.Build(list.Body(1), managers);
        EditMenuScene.Build(listCanvas.transform, managers);
        PlaylistAddVideosScene.Build(listCanvas.transform, playlists);
        CountdownEditScene.Build(listCanvas.transform, managers);
        HelpScene.Build(list.Body(3));
        managers.AddComponent<VideoImporter>();
        managers.AddComponent<CommandLineOpener>();
        managers.AddComponent<VideoRowKeys>();
        managers.AddComponent<ThumbnailQueue>();
        managers.AddComponent<HeaderMenuManager>(h =>
        {
            // ToList makes separate lists, so changes the manager makes to them do not reach the
            // ListScreenScene.
            h.listLayoutGroup = list.Pages.Select(p => p.gameObject).ToList();
            // Must name the page that ListScreenScene places in view at the start, which is index
            // 0; the others begin parked off screen.
            h.activeListLayoutGroupRect = list.Pages[0];
            h.listCanvasGroup = list.PagesGroup;
            h.headerButtons = list.TabButtons.ToList();
            h.importButton = list.ImportButton;
            (h.allVideoListButton, h.playlistButton, h.settingsButton, h.helpButton) = (list.TabButtons[0], list.TabButtons[1], list.TabButtons[2], list.TabButtons[3]);
        });

        var settingsPage = SettingsScene.Build(list.Body(2), managers);
        // Kept because the lock panel and InitialSetupManager both take this controller.
        var settings = settingsPage.Controller;

        var backgroundCanvas = Widgets.Canvas("BackgroundCanvas", BackgroundOrder, parent: root.transform);
        // Splash reads nothing but the alpha of its tint, so white here simply means fully opaque.
        var background = Widgets.Image("UserSettingBackgroundImage", backgroundCanvas.transform, Color.white, sprite: Icons.Splash);
        background.RT().Stretch();

        var browserCanvas = Widgets.Canvas("FileBrowserCanvas", FileBrowserOrder, parent: root.transform);
        FileBrowserScene.Build(browserCanvas.transform, managers);

        var lockCanvas = Widgets.Canvas("LockCanvas", LockOrder, parent: root.transform);
        LockPanelScene.Build(lockCanvas.transform, managers, settings);

        var editCanvas = Widgets.Canvas("VideoEditCanvas", VideoEditOrder, parent: root.transform);
        VideoEditScene.Build(editCanvas.transform, managers);
        StereoLayoutScene.Build(editCanvas.transform, managers);

        var dialogCanvas = Widgets.Canvas("DialogCanvas", DialogOrder, parent: root.transform);
        var loadingCanvas = Widgets.Canvas("LoadingCanvas", LoadingOrder, parent: root.transform);
        loadingCanvas.cropToContent = true;
        var spinnerCanvas = Widgets.Canvas("SpinnerCanvas", SpinnerOrder, parent: root.transform);
        spinnerCanvas.cropToContent = true;
        // Must run before PlaybackScene, which stores the goggles message objects on the returned
        // manager.
        var common = DialogsScene.Build(dialogCanvas.transform, loadingCanvas.transform, spinnerCanvas.transform, managers);

        PlaybackScene.Build(root, managers, videoList.Toolbar, listCanvas, common);
        // Needs both the finished settings page and the list header, so it follows their builders.
        DevModeScene.Build(list.SettingsPage, settingsPage.VersionButton.gameObject, settingsPage.settingTabContentParent, list.Header);
        managers.AddComponent<UpdateChecker>();
        managers.AddComponent<HeadTrackerManager>();

        managers.AddComponent<InitialSetupManager>(m => m.settingController = settings);
        managers.AddComponent<AppManager>(m =>
        {
            m.userSettingBackgroundImage = background;
            m.mainCanvasGroup = list.MainCanvasGroup;
        });

        // A reference assigned after this line comes too late for the wake-up of the component
        // that needs it.
        root.SetActive(true);
        return new Built { Root = root, List = list, Settings = settingsPage };
    }
}
