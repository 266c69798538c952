/*
 * Builds the playback half of the scene and connects its parts. Build creates the objects first
 * (list camera, player, goggles world, hand-over canvas, panels), then adds the managers to the
 * shared object, with callbacks that assign references to what now exists. A single VideoPlayer is
 * passed to all parts that control or display the video. The goggles result supplies most of the
 * other references, so it has to be built early. The caller keeps the root inactive during all
 * this, so that managers wake fully connected.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>Everything playback needs: the decoder, the goggles world, the hand-over screens, the panels, the cameras and their managers.</summary>
public static class PlaybackScene
{
    /// <summary>
    /// On the scale used by LensDeckScene, 95 puts the hand-over canvas between the play panels at
    /// 90 and the dialogs at 100.
    /// </summary>
    public const int PanelsOrder = 90, MiddleOrder = 95;

    public sealed class Built
    {
        public required GogglesScene.Built Goggles;
        public required Camera ListCamera;
        public required VideoPlayer Player;
    }

    /// <param name="toolbar">The video list's toolbar, where the play-order button goes.</param>
    /// <param name="common">The shared dialogs' manager: its mini messages show on the goggles overlay while the goggles screen is up.</param>
    public static Built Build(GameObject root, GameObject managers, RectTransform toolbar, Canvas listCanvas, CommonUIManager common)
    {
        var listCamera = new GameObject("ListCamera", root.transform).AddComponent<Camera>(c => c.kind = CameraKind.Overlay);

        var playerObject = new GameObject("VideoPlayer", managers.transform);
        var player = playerObject.AddComponent<VideoPlayer>(p => p.playOnAwake = false);
        // Together with playOnAwake being off, this keeps waking the scene from starting a video;
        // the component has to be enabled before use.
        player.enabled = false;

        var goggles = GogglesScene.Build(root.transform, managers, player);

        var middle = Widgets.Canvas("MiddleCanvas", MiddleOrder, parent: root.transform);
        // Returns the group, background, icon and text as one tuple, the same shape as
        // goggles.Handover. ScreenTransitionManager gets both sets, one for the flat screen and
        // one for the goggles view.
        var flat = GogglesScene.HandoverContent(middle.transform, 96, 24, 36);
        middle.gameObject.SetActive(false);

        var panelsCanvas = Widgets.Canvas("PlayModeCanvas", PanelsOrder, parent: root.transform);
        PlayModePanelsScene.Build(panelsCanvas.transform, managers);

        var shuffleIcon = ShuffleButton(toolbar, out var shuffleButton);
        // The queue's controls live in two places: the shuffle button on the list's toolbar and
        // the repeat icon in the goggles menu. Both must exist before this callback runs.
        managers.AddComponent<PlayVideoQueue>(q =>
        {
            q.playOptionButton = shuffleButton;
            q.playOptionImage = shuffleIcon;
            q.repeatOptionImage = goggles.RepeatIcon;
            q.reoeatNoneSprite = PlayerIcons.RepeatNone;
            q.repeatAllSprite = PlayerIcons.RepeatAll;
            q.repeatOneSprite = PlayerIcons.RepeatOne;
        });
        managers.AddComponent<ScreenTransitionManager>(s =>
        {
            s.middleCanvas = middle.gameObject;
            (s.middleCanvasGroup, s.middleBackground, s.middleIcon, s.middleText) = flat;
            s.SBSMiddleCanvas = goggles.Handover.group.gameObject;
            (s.SBSMiddleCanvasGroup, s.SBSMiddleBackground, s.SBSMiddleIcon, s.SBSMiddleText) = goggles.Handover;
            s.goToPlayerIcon = PlayerIcons.GoToPlayer;
            s.goToListIcon = PlayerIcons.GoToList;
            // The manager holds the two screens as whole objects, the list canvas here and the
            // goggles menu on the next line.
            s.videoListUI = listCanvas.gameObject;
            s.videoPlayerUI = goggles.Menu.gameObject;
            s.videoPlayer = player;
            s.cameraUI = listCamera;
            (s.cameraLeft, s.cameraRight, s.cameraMirror) = (goggles.LeftEye, goggles.RightEye, goggles.Mirror);
        });
        // The overlay hangs under the goggles rig, so it can be built only now, whereas common was
        // made earlier by the dialogs' builder. That is why its goggles fields are filled in from
        // here.
        var overlay = GogglesOverlayScene.Build(goggles.Rig.transform);
        (common.gogglesMiniMessageUI, common.gogglesMiniMessageText) = (overlay.MiniMessage, overlay.MiniMessageText);
        goggles.Menu.gameObject.AddComponent<GogglesKeys>(k => k.helpOverlay = overlay.Help);
        var controller = managers.AddComponent<VideoController>(c => c.videoPlayer = player);
        // The seek bar was built with the goggles, before the controller existed, so its
        // references are set afterwards.
        var seekBar = goggles.SeekBar;
        seekBar.videoController = controller;
        seekBar.videoPlayer = player;
        // Kept in a variable because the view drag, the screenshots and the subtitles below all
        // take the scaler; it must be added before them.
        var screenScaler = managers.AddComponent<VideoScreenScaler>(s => { s.videoPlayer = player; s.videoScreen = goggles.Screen; s.leftEyeQuad = goggles.LeftScreen; s.rightEyeQuad = goggles.RightScreen; s.sphereFrame = goggles.SphereFrame; s.screenSize = goggles.ScreenSize; });
        managers.AddComponent<SphereViewDrag>(d => (d.screenScaler, d.sphereFrame) = (screenScaler, goggles.SphereFrame));
        managers.AddComponent<EyeDistanceManager>(e => (e.leftEye, e.rightEye) = (goggles.LeftEye.transform, goggles.RightEye.transform));
        managers.AddComponent<ShakeMenu>();
        managers.AddComponent<MirrorViewManager>();
        managers.AddComponent<VideoResumeManager>(r => r.videoPlayer = player);
        managers.AddComponent<PlaybackSpeedManager>(s => s.videoPlayer = player);
        // Shares the one seek bar with ChapterManager.
        managers.AddComponent<AbLoopManager>(l => (l.videoPlayer, l.seekBar) = (player, seekBar));
        managers.AddComponent<ChapterManager>(c => (c.videoPlayer, c.seekBar) = (player, seekBar));
        managers.AddComponent<ScreenshotManager>(s => (s.videoPlayer, s.screenScaler) = (player, screenScaler));
        managers.AddComponent<FullScreenKey>();
        CountdownScene.Build(managers, goggles, player);
        // Takes the scaler as well as the player and goggles, so it belongs after all three.
        SubtitleScene.Build(managers, goggles, player, screenScaler);
        return new Built { Goggles = goggles, ListCamera = listCamera, Player = player };
    }

    /// <summary>The play-order button on the video list's toolbar, left of the favourites toggle.</summary>
    static Image ShuffleButton(RectTransform toolbar, out Button button)
    {
        // The radius of 19 is half the 38 set on the next line, which makes the button a circle.
        button = Widgets.Button("ShuffleButton", toolbar, "", Theme.Surface, Theme.TextPrimary, 14, 19);
        // Measured from the toolbar's right edge, the button covers Padding + 198 to Padding +
        // 236. The fixed numbers do not follow the neighbouring toggle, so adjust them if its
        // width changes.
        button.RT().Place(new Vector2(1, 0.5f), new Vector2(38, 38), new Vector2(-Theme.Padding - 4 - 184 - 10, 4));
        // Starts with the alpha of the off state, so the icon looks right before PlayVideoQueue
        // first updates it.
        var icon = Widgets.Image("Icon", button.transform, Theme.Accent with { a = PlayVideoQueue.ShuffleOffAlpha }, sprite: PlayerIcons.Shuffle);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(22, 22));
        return icon;
    }
}
