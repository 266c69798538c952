using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The goggles screen in 3D: the rig with the two eye cameras, the virtual screen, the world-space
/// menu and the stereo hand-over screen. Eyes look along +Z; the rig's parent is turned 180° about z
/// so that the tracking formula's fixed turn leaves the view upright.
/// </summary>
public static class GogglesScene
{
    /// <summary>
    /// Half the distance between the eyes: the cameras stand at x -0.032 and +0.032, which is 0.064
    /// apart.
    /// </summary>
    public const float EyeOffset = 0.032f;
    public const float EyeFieldOfView = 70f;
    /// <summary>
    /// Distances along the line of sight. Their order matters: the hand-over screen has to be
    /// nearer than the menu, and the menu nearer than the video, for each to stand in front of the
    /// next.
    /// </summary>
    public const float ScreenDistance = 1.5f, MenuDistance = 1.0f, HandoverDistance = 0.8f;
    /// <summary>Menu canvas in canvas units and in painted pixels.</summary>
    static readonly Vector2 MenuUnits = new(2400, 1350), MenuPixels = new(1920, 1080);
    static readonly Vector2 HandoverUnits = new(1000, 1000);
    /// <summary>
    /// 1000 units at 0.0015 make the hand-over screen 1.5 wide and high. At distance 0.8 a 70°
    /// field reaches 0.8 x tan 35° = 0.56 from its centre, or 0.59 with the eye's offset, so the
    /// half size of 0.75 covers it along the axis which that angle measures. Check this again when
    /// the distance, the scale or the field of view changes.
    /// </summary>
    const float HandoverScale = 0.0015f;

    /// <summary>The crosshair's plane (the whole menu) and what the gaze can press or drag.</summary>
    public const int CrosshairLayer = 5, GazeLayer = 8;
    /// <summary>Each eye's video surface lies on a layer that only that eye's camera draws.</summary>
    public const int LeftEyeLayer = 10, RightEyeLayer = 11;
    /// <summary>The skips repeat about twice a second while held (by look or touch).</summary>
    public const float SkipRepeatSeconds = 0.5f;
    /// <summary>A press by mouse or touch repeats only once held this long, so a slow click skips once; the
    /// gaze repeats <see cref="SkipRepeatSeconds"/> after its dwell.</summary>
    public const float SkipTouchHoldSeconds = 1f;

    const float SmallButton = 130, TransportButton = 150, PlayButton = 200;
    const float SmallButtonGap = 10, TransportGap = 30, RunGap = 40;
    const float TransportWidth = 4 * TransportButton + PlayButton + 4 * TransportGap;

    /// <summary>
    /// Not quite opaque, so the video still shows faintly through the panels.
    /// </summary>
    static readonly Color MenuPanel = Theme.Surface with { a = 0.94f };
    static readonly Color MenuButton = Theme.SurfaceRaised;

    public sealed class Built
    {
        public required GameObject Root;
        public required GyroCamera Rig;
        public required Camera LeftEye, RightEye;
        /// <summary>The flat view for the room on the mirror monitor, switched with the eyes.</summary>
        public required Camera Mirror;
        /// <summary>The virtual screen (scaled to the video's aspect) and the two eyes' surfaces on it.</summary>
        public required Transform Screen;
        public required VideoQuad LeftScreen, RightScreen;
        /// <summary>The orientation of a sphere video: straight ahead along +Z, turned by a drag in fixed view.</summary>
        public required Transform SphereFrame;
        /// <summary>The screen-size panel's setting, the zoom of a sphere video.</summary>
        public required SettingPOV ScreenSize;
        public required Canvas Menu;
        public required VideoSeekBar SeekBar;
        public required Image RepeatIcon;
        /// <summary>
        /// The group sits on the hand-over canvas itself, so group.gameObject is the object to
        /// activate when the screen is to be shown.
        /// </summary>
        public required (CanvasGroup group, Image background, Image icon, Label text) Handover;
    }

    public static Built Build(Transform parent, GameObject managers, VideoPlayer player)
    {
        var root = new GameObject("Goggles", parent);
        var rigParent = new GameObject("RigParent", root.transform);
        rigParent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var rigObject = new GameObject("GogglesRig", rigParent.transform);
        var rig = rigObject.AddComponent<GyroCamera>();
        rigObject.transform.localRotation = rig.rotFix;
        var left = Eye(rigObject.transform, "LeftEye", -EyeOffset, new Vector4(0, 0, 0.5f, 1), 0, ~(1 << RightEyeLayer));
        var right = Eye(rigObject.transform, "RightEye", EyeOffset, new Vector4(0.5f, 0, 0.5f, 1), 1, ~(1 << LeftEyeLayer));
        // The onlookers' flat view: between the eyes, seeing what the left eye is shown, on the window's second
        // view (drawn only while the window spans a mirror monitor).
        var mirror = Eye(rigObject.transform, "MirrorView", 0, new Vector4(0, 0, 1, 1), 2, ~(1 << RightEyeLayer));
        mirror.display = 1;

        // The screen-size setting scales this parent; the quad below keeps the video's aspect scale.
        var sphereFrame = new GameObject("SphereFrame", root.transform).transform;
        var panels = new GameObject("VideoPanels", root.transform);
        panels.transform.localPosition = new Vector3(0, 0, ScreenDistance);
        var screenObject = new GameObject("VideoScreen", panels.transform);
        screenObject.transform.localScale = new Vector3(1.6f, 0.9f, 1);
        // Both surfaces show the one decoder's frame; each shows its eye's part of it.
        var leftScreen = EyeSurface(screenObject.transform, "LeftEyeVideo", LeftEyeLayer, player);
        var rightScreen = EyeSurface(screenObject.transform, "RightEyeVideo", RightEyeLayer, player);

        var screenTap = ScreenTapCanvas(screenObject.transform);
        var menu = MenuCanvas(root.transform, managers, player, panels, screenTap);
        menu.Size.zoomCameras.AddRange(new[] { left, right, mirror });
        menu.Size.flatFieldOfView = EyeFieldOfView;
        managers.AddComponent<ScreenFollowManager>(f => f.viewer = root.transform);
        Gaze(rigObject, menu);
        var handover = HandoverCanvas(rigObject.transform);
        return new Built
        {
            Root = root, Rig = rig, LeftEye = left, RightEye = right, Mirror = mirror, Screen = screenObject.transform, LeftScreen = leftScreen, RightScreen = rightScreen, SphereFrame = sphereFrame, ScreenSize = menu.Size,
            Menu = menu.Canvas, SeekBar = menu.SeekBar, RepeatIcon = menu.RepeatIcon, Handover = handover,
        };
    }

    static VideoQuad EyeSurface(Transform screen, string name, int layer, VideoPlayer player)
    {
        // The layer is what the eye cameras' masks select by; on a layer that both draw, the two
        // pictures would lie over each other in both eyes.
        var go = new GameObject(name, screen) { layer = layer };
        return go.AddComponent<VideoQuad>(q => q.player = player);
    }

    static Camera Eye(Transform rig, string name, float x, Vector4 rect, int depth, int cullingMask)
    {
        var go = new GameObject(name, rig);
        go.transform.localPosition = new Vector3(x, 0, 0);
        var cam = go.AddComponent<Camera>(c =>
        {
            c.kind = CameraKind.Perspective;
            c.fieldOfView = EyeFieldOfView;
            c.rect = rect;
            c.depth = depth;
            c.cullingMask = cullingMask;
        });
        // Nothing in this class switches an eye camera on, so the holder of Built decides when the
        // two draw.
        cam.enabled = false;
        return cam;
    }

    static Canvas WorldCanvas(string name, Transform parent, Vector2 units, Vector2 pixels, int order)
    {
        var canvas = Widgets.Canvas(name, order, parent: parent);
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.RT().SizeDelta = units;
        // Painted pixels per canvas unit, taken from the widths: 1920 / 2400 = 0.8 for the menu
        // and 1000 / 1000 = 1 for the hand-over screen. Units and pixels must have the same aspect
        // ratio for this to fit the height as well: 1350 x 0.8 = 1080.
        canvas.dynamicPixelsPerUnit = pixels.X / units.X;
        return canvas;
    }

    /// <summary>
    /// A corner radius of half the size makes the button a circle, and the icon takes 56 % of it:
    /// size 150 gives a radius of 75 and an icon of 84. The icon goes out for callers that recolour
    /// it or exchange its sprite; it ignores the pointer so that the button gets it.
    /// </summary>
    static Button IconButton(string name, Transform parent, Sprite icon, float size, Color background, out Image image)
    {
        var b = Widgets.Button(name, parent, "", background, Theme.TextPrimary, 16, size / 2);
        b.RT().SizeDelta = new Vector2(size, size);
        image = Widgets.Image("Icon", b.transform, Theme.TextPrimary, sprite: icon);
        image.raycastTarget = false;
        image.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.56f, size * 0.56f));
        return b;
    }

    static Button IconButton(string name, Transform parent, Sprite icon, float size, Color background) => IconButton(name, parent, icon, size, background, out _);

    /// <summary>A run of buttons side by side, as wide as its shown ones; the point <paramref name="pivot"/> of its width
    /// (0 its left end, 1 its right end) lies <paramref name="x"/> from the row's middle.</summary>
    static Transform ButtonRun(string name, Transform row, float pivot, float x, float gap)
    {
        var run = Widgets.Rect(name, row);
        run.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(0, PlayButton), new Vector2(x, 0));
        run.RT().Pivot = new Vector2(pivot, 0.5f);
        run.AddComponent<LayoutGroup>(g => { g.vertical = false; g.spacing = gap; g.controlCrossSize = false; g.crossAlign = 0.5f; });
        run.AddComponent<ContentSizeFitter>(f => { f.horizontalFit = FitMode.PreferredSize; f.verticalFit = FitMode.Unconstrained; });
        return run.transform;
    }

    /// <summary>
    /// The play screen's tap area: a clear canvas lying on the virtual screen, so it covers exactly the
    /// picture at any size, shape and tilt. The menu, nearer, takes the presses that land on it first.
    /// </summary>
    static Button ScreenTapCanvas(Transform screen)
    {
        const float units = 1000;
        // The screen is a 1x1 quad scaled to the picture; the canvas is as large, and paints next to no pixels.
        var canvas = WorldCanvas("PlayScreenCanvas", screen, new Vector2(units, units), new Vector2(16, 16), 0);
        canvas.transform.localScale = new Vector3(1 / units, 1 / units, 1);
        var tap = Widgets.Image("PlayScreenButton", canvas.transform, Color.clear);
        tap.RT().Stretch();
        return tap.gameObject.AddComponent<Button>(b => { b.targetGraphic = tap; b.tintTarget = false; });
    }

    /// <summary>The built menu and the parts of it the gaze and the playback wiring take.</summary>
    sealed record Menu(Canvas Canvas, VideoUIManager Ui, VideoSeekBar SeekBar, Image RepeatIcon, GazeFollowCrosshair Crosshair, Image GazeRing,
        SettingVideoVolume Volume, SettingPOV Size, SettingTilt Tilt, SettingSubtitle Subtitles);

    /// <summary>The goggles menu: the boot button, the control panel, the side panels and the indicators.</summary>
    static Menu MenuCanvas(Transform parent, GameObject managers, VideoPlayer player, GameObject videoPanels, Button playScreenButton)
    {
        var canvas = WorldCanvas("VideoUICanvas", parent, MenuUnits, MenuPixels, 10);
        canvas.transform.localPosition = new Vector3(0, 0, MenuDistance);
        var t = canvas.transform;

        var bootGroup = Widgets.Rect("BootMenuGroup", t);
        bootGroup.RT().Stretch();
        var boot = IconButton("BootMenuButton", bootGroup.transform, PlayerIcons.Menu, 170, MenuPanel);
        boot.RT().Place(new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -70));

        var menuGroup = Widgets.Image("MenuUIGroup", t, MenuPanel, 64);
        menuGroup.raycastTarget = true;
        menuGroup.shadowRadius = 40;
        menuGroup.RT().Place(new Vector2(0.5f, 1), new Vector2(2200, 560), new Vector2(0, -60));
        var seek = SeekBar(menuGroup.transform, managers, out var group1);
        var m = menuGroup.transform;

        // Three runs of buttons, each packed by a layout group so a hidden button (a sound track or subtitle
        // switch the video does not need, the re-centre without tracking) leaves no hole: the transport in
        // the middle, the modes ending just left of it, the settings starting just right of it.
        var beside = TransportWidth / 2 + RunGap;
        var modes = ButtonRun("ModeButtons", group1, 1, -beside, SmallButtonGap);
        var transport = ButtonRun("TransportButtons", group1, 0.5f, 0, TransportGap);
        var settings = ButtonRun("SettingButtons", group1, 0, beside, SmallButtonGap);
        Button Small(string name, Transform run, Sprite icon) => IconButton(name, run, icon, SmallButton, MenuButton);
        var repeat = IconButton("RepeatButton", modes, PlayerIcons.RepeatNone, SmallButton, MenuButton, out var repeatImage);
        var stop = IconButton("StopButton", modes, PlayerIcons.Stop, SmallButton, MenuButton, out var stopImage);
        stopImage.color = Theme.Danger;
        // Shown only while a video with several sound tracks plays.
        var audioTrack = Small("AudioTrackButton", modes, PlayerIcons.AudioTrack);
        audioTrack.gameObject.SetActive(false);
        // Shown only while a video with text subtitles plays.
        var subtitles = Small("SubtitleButton", modes, PlayerIcons.Subtitles);
        subtitles.gameObject.SetActive(false);
        var rewind = IconButton("Rewind30SecondsButton", transport, PlayerIcons.Back30, TransportButton, MenuButton);
        var previous = IconButton("PreviousButton", transport, PlayerIcons.Previous, TransportButton, MenuButton);
        var playPause = IconButton("PlayPauseButton", transport, PlayerIcons.Pause, PlayButton, Theme.Accent, out var playPauseImage);
        playPauseImage.color = Theme.AccentText;
        var next = IconButton("NextButton", transport, PlayerIcons.Next, TransportButton, MenuButton);
        var skip = IconButton("Skip30SecondsButton", transport, PlayerIcons.Forward30, TransportButton, MenuButton);
        var volume = Small("SettingVolumeButton", settings, PlayerIcons.Volume);
        var size = Small("SettingPOVButton", settings, PlayerIcons.ScreenSize);
        var tiltButton = Small("SettingTiltButton", settings, PlayerIcons.ScreenTilt);
        var reset = Small("ResetRaycastButton", settings, PlayerIcons.Recenter);
        var close = IconButton("CloseMenuButton", m, PlayerIcons.Close, 96, MenuButton);
        close.RT().Place(new Vector2(1, 0), new Vector2(96, 96), new Vector2(-28, 28));
        menuGroup.gameObject.SetActive(false);

        var pov = POVPanel(t, managers, videoPanels, out var sizeSetting, out var subtitleSetting);
        var vol = VolumePanel(t, managers, player, out var volumeSetting);
        var tilt = TiltPanel(t, managers, videoPanels.transform, canvas.transform, out var tiltSetting);

        var resetGroup = Widgets.Rect("ResetProgressGroup", t);
        resetGroup.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 420));
        var ringTrack = Widgets.Image("Track", resetGroup.transform, Theme.TextPrimary with { a = 0.18f }, sprite: PlayerIcons.Ring);
        ringTrack.raycastTarget = false;
        ringTrack.RT().Place(new Vector2(0.5f, 0), new Vector2(240, 240));
        var ring = Widgets.Image("ResetProgressImage", resetGroup.transform, Theme.Accent, sprite: PlayerIcons.Ring);
        ring.raycastTarget = false;
        ring.fillMethod = ImageFill.RadialFill;
        ring.fillAmount = 0;
        ring.RT().Place(new Vector2(0.5f, 0), new Vector2(240, 240));
        var ringText = Widgets.Label("Text", resetGroup.transform, "見たい方向を見つめてください", 60, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        ringText.RT().Place(new Vector2(0.5f, 1), new Vector2(1200, 90));
        resetGroup.SetActive(false);

        var loading = Widgets.Rect("LoadingUI", t);
        loading.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var spinner = Widgets.Image("LoadingImage", loading.transform, Theme.Accent, sprite: Icons.Spinner);
        spinner.raycastTarget = false;
        spinner.RT().Stretch();
        loading.SetActive(false);

        var crosshairGroup = Widgets.Rect("CrosshairGroup", t);
        crosshairGroup.RT().Stretch();
        var crosshair = Widgets.Image("Crosshair", crosshairGroup.transform, Color.white with { a = 0.4f }, sprite: PlayerIcons.Crosshair);
        crosshair.raycastTarget = false;
        crosshair.RT().Place(new Vector2(0, 0), new Vector2(28, 28), new Vector2(MenuUnits.X / 2, MenuUnits.Y / 2));
        crosshair.RT().Pivot = new Vector2(0.5f, 0.5f);
        var gazeRing = Widgets.Image("GazeProgressImage", crosshair.transform, Theme.Accent, sprite: PlayerIcons.Ring);
        gazeRing.raycastTarget = false;
        gazeRing.fillMethod = ImageFill.RadialFill;
        gazeRing.fillAmount = 0;
        gazeRing.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        gazeRing.RT().Pivot = new Vector2(0.5f, 0.5f);
        gazeRing.gameObject.SetActive(false);
        crosshairGroup.SetActive(false);
        var follow = managers.AddComponent<GazeFollowCrosshair>(g => { g.crosshairGroup = crosshairGroup; g.crosshairImage = crosshair; g.canvasLayer = 1 << CrosshairLayer; });

        var ui = managers.AddComponent<VideoUIManager>(u =>
        {
            u.videoUICanvas = canvas.gameObject;
            u.menuUIGroup = menuGroup.gameObject;
            u.bootMenuUIGroup = bootGroup;
            u.settingPOVUIGroup = pov;
            u.settingVolumeUIGroup = vol;
            (u.settingTiltUIGroup, u.settingTiltButton) = (tilt, tiltButton);
            u.playPauseButtonImage = playPauseImage;
            u.playButtonSprite = PlayerIcons.Play;
            u.pauseButtonSprite = PlayerIcons.Pause;
            u.resetProgressGroup = resetGroup;
            u.resetProgressImage = ring;
            (u.bootMenuButton, u.playPauseButton, u.settingPOVButton, u.settingVolumeButton, u.resetRaycastButton) = (boot, playPause, size, volume, reset);
            (u.skip30SecondsButton, u.rewind30SecondsButton, u.previousButton, u.nextButton) = (skip, rewind, previous, next);
            (u.repeatButton, u.stopButton, u.closeMenuButton, u.playScreenButton) = (repeat, stop, close, playScreenButton);
            u.resetCrosshairButton = reset.gameObject;
            u.loadingUI = loading;
            u.loadingImage = spinner;
        });
        // Until the menu first opens it keeps this scale: at 1 it would be 2400 units wide, far past the view.
        canvas.transform.localScale = ui.disablegyroScale;
        managers.AddComponent<AudioTrackSwitcher>(a => { a.videoPlayer = player; a.cycleButton = audioTrack; });
        managers.AddComponent<SubtitleTrackSwitcher>(a => { a.videoPlayer = player; a.cycleButton = subtitles; });
        seek.previewPanel.SetActive(false);
        canvas.gameObject.SetActive(false);
        return new Menu(canvas, ui, seek, repeatImage, follow, gazeRing, volumeSetting, sizeSetting, tiltSetting, subtitleSetting);
    }

    /// <summary>The bar along the menu's top edge with the time beside it, its preview above the handle, and the button row below it (group1).</summary>
    static VideoSeekBar SeekBar(Transform menu, GameObject managers, out Transform group1)
    {
        const float left = 110, width = 1480, height = 56, top = 70, timeWidth = 440;
        // The whole bar's height takes the pointer, not only the thin track.
        var hit = Widgets.Image("SeekBar", menu, Color.clear);
        hit.raycastTarget = true;
        var bar = hit.RT();
        bar.Place(new Vector2(0, 0), new Vector2(width, height), new Vector2(left, top));
        var track = Widgets.Image("Track", bar, Theme.Divider, height / 4);
        track.raycastTarget = false;
        track.RT().Place(new Vector2(0, 0.5f), new Vector2(width, 16));
        var fill = Widgets.Image("Fill", bar, Theme.Accent, 8);
        fill.raycastTarget = false;
        fill.RT().Place(new Vector2(0, 0.5f), new Vector2(0, 16));
        // A tick where each chapter starts, placed by the bar at each video's start.
        var chapters = Widgets.Rect("ChapterMarks", bar).RT();
        chapters.Stretch();
        var chapterMark = new Template<RectTransform>(parent =>
        {
            var mark = Widgets.Image("ChapterMark", parent, Theme.TextPrimary with { a = 0.85f }, 2);
            mark.raycastTarget = false;
            mark.RT().Place(new Vector2(0, 0.5f), new Vector2(5, 32));
            mark.RT().Pivot = new Vector2(0.5f, 0.5f);
            return mark.RT();
        });
        // Over the fill, under the handle: the A-B loop's range (anchored to its ends by the bar).
        var loop = Widgets.Image("LoopRange", bar, Theme.Star with { a = 0.8f }, 5);
        loop.raycastTarget = false;
        loop.RT().Place(new Vector2(0, 0.5f), new Vector2(0, 26));
        loop.RT().Pivot = new Vector2(0.5f, 0.5f);
        loop.gameObject.SetActive(false);
        var handle = Widgets.Image("Handle", bar, Theme.TextPrimary, 28);
        handle.raycastTarget = false;
        handle.RT().Place(new Vector2(0, 0.5f), new Vector2(56, 56));
        handle.RT().Pivot = new Vector2(0.5f, 0.5f);
        var slider = bar.gameObject.AddComponent<Slider>(s => s.targetGraphic = hit);
        slider.tintTarget = false;
        var time = Widgets.Label("TimeText", menu, "", 46, Theme.TextPrimary, TextAnchor.MiddleRight, bold: true);
        time.raycastTarget = false;
        time.RT().Place(new Vector2(0, 0), new Vector2(timeWidth, height), new Vector2(left + width + 20, top));

        var preview = Widgets.Image("PreviewPanel", bar, Theme.Surface, 24);
        preview.shadowRadius = 30;
        preview.raycastTarget = false;
        preview.RT().Place(new Vector2(0, 1), new Vector2(420, 240), new Vector2(0, -70));
        preview.RT().Pivot = new Vector2(0.5f, 1);
        var picture = Widgets.Image("PreviewImage", preview.transform, Color.white, 18);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.RT().Stretch(10, 10, 10, 10);

        var row = Widgets.Rect("Group1", menu).RT();
        row.Place(new Vector2(0.5f, 0), new Vector2(2100, 240), new Vector2(0, 190));
        group1 = row;

        var seek = managers.AddComponent<VideoSeekBar>(b =>
        {
            b.group1 = row.gameObject;
            b.seekSlider = slider;
            b.handle = handle.RT();
            b.fillImage = fill.RT();
            b.previewPanel = preview.gameObject;
            b.previewImage = picture;
            b.timeText = time;
            b.loopRange = loop.RT();
            (b.chapterMarks, b.chapterMark) = (chapters, chapterMark);
        });
        slider.onBeginDrag.AddListener(seek.OnStartDrag);
        slider.onValueChanged.AddListener(_ => seek.OnChangeValue());
        slider.onEndDrag.AddListener(seek.OnEndDrag);
        return seek;
    }

    /// <summary>
    /// Gaze input: the line of sight runs from between the eyes; every menu button and slider gets a
    /// collider, the skips repeat while held, and the menu's background stands for empty space.
    /// </summary>
    static void Gaze(GameObject rig, Menu menu)
    {
        var sight = new GameObject("GazeCamera", rig.transform);
        var camera = sight.AddComponent<Camera>(c => { c.kind = CameraKind.Perspective; c.fieldOfView = EyeFieldOfView; });
        camera.enabled = false;
        var ui = menu.Ui;
        var plane = Widgets.Rect("CrosshairPlane", menu.Canvas.transform);
        plane.RT().Stretch();
        plane.transform.SetSiblingIndex(0);
        plane.layer = CrosshairLayer;
        plane.AddComponent<RectCollider>();
        var empty = Widgets.Rect(GazeButtonSelector.DummyColliderName, menu.Canvas.transform);
        empty.RT().Stretch();
        empty.transform.SetSiblingIndex(1);
        empty.layer = GazeLayer;
        empty.AddComponent<RectCollider>();
        foreach (var button in menu.Canvas.GetComponentsInChildren<Button>(includeInactive: true))
            if (button != ui.playScreenButton) Collide(button.gameObject);
        foreach (var slider in menu.Canvas.GetComponentsInChildren<Slider>(includeInactive: true)) Collide(slider.gameObject);
        foreach (var skip in new[] { ui.skip30SecondsButton, ui.rewind30SecondsButton })
            skip.gameObject.AddComponent<LongTapButtonHandler>(h => { h.onClickHold = skip.onClick.Invoke; h.initialDelay = SkipRepeatSeconds; h.repeatInterval = SkipRepeatSeconds; h.touchInitialDelay = SkipTouchHoldSeconds; });
        var ring = menu.GazeRing;
        sight.AddComponent<GazeButtonSelector>(s => { s.targetLayer = 1 << GazeLayer; s.gazeProgressImage = ring; });
        var volume = menu.Volume;
        var volumeGaze = GazeSlider(sight, volume.volumeSlider!, camera, ring);
        volumeGaze.onValueChanged.AddListener(volume.SetVolume);
        GazeSlider(sight, menu.Size.POVSlider!, camera, ring);
        var tilt = menu.Tilt;
        GazeSlider(sight, tilt.tiltSlider!, camera, ring).onValueChanged.AddListener(tilt.ApplySlider);
        var subtitles = menu.Subtitles;
        GazeSlider(sight, subtitles.sizeSlider!, camera, ring).onValueChanged.AddListener(subtitles.ApplySizeSlider);
        GazeSlider(sight, subtitles.depthSlider!, camera, ring).onValueChanged.AddListener(subtitles.ApplyDepthSlider);
        var seek = menu.SeekBar.seekSlider;
        sight.AddComponent<GazeSeekBarHandlerForVideo>(g =>
        {
            (g.seekBarRect, g.seekSlider, g.seekLayer, g.rayOrigin, g.gyroCamera, g.gazeProgressImage) = (seek.rectTransform, seek, 1 << GazeLayer, sight.transform, camera, ring);
        });
        menu.Crosshair.rayCamera = camera;
    }

    /// <summary>
    /// Puts one handler per slider on the sight object, so several of the same type sit there
    /// together. Keep the returned reference, because a lookup by type could not tell them apart.
    /// </summary>
    static GazeSeekBarHandler GazeSlider(GameObject sight, Slider slider, Camera camera, Image ring) =>
        sight.AddComponent<GazeSeekBarHandler>(g =>
        {
            (g.sliderRect, g.targetSlider, g.targetLayer, g.rayOrigin, g.rayCamera, g.gazeProgressImage) = (slider.rectTransform, slider, 1 << GazeLayer, sight.transform, camera, ring);
        });

    static void Collide(GameObject go)
    {
        // The gaze handlers' masks let through GazeLayer alone, so a collider on another layer
        // would not be noticed.
        go.layer = GazeLayer;
        go.AddComponent<RectCollider>();
    }

    /// <summary>The volume panel: mute toggle with the speaker icon, slider and percentage.</summary>
    static GameObject VolumePanel(Transform parent, GameObject managers, VideoPlayer player, out SettingVideoVolume setting)
    {
        var panel = SidePanel(parent, "SettingVolumeGroup", "音量", out var close, out var saveError);
        panel.AddComponent<VolumeWheel>();
        var mute = IconButton("MuteButton", panel.transform, PlayerIcons.Volume, 130, MenuButton, out var icon);
        mute.RT().Place(new Vector2(0, 0), new Vector2(130, 130), new Vector2(70, 260));
        var slider = PanelSlider("VolumeSlider", panel.transform);
        var text = Widgets.Label("VolumeText", panel.transform, "", 56, Theme.TextPrimary, TextAnchor.MiddleRight, bold: true);
        text.RT().Place(new Vector2(1, 0), new Vector2(380, 110), new Vector2(-50, 270));
        setting = managers.AddComponent<SettingVideoVolume>(s =>
        {
            (s.volumeSettingUI, s.volumeSlider, s.muteButton, s.closeButton, s.volumeText) = (panel, slider, mute, close, text);
            (s.iconImage, s.muteSprite, s.normalSprite) = (icon, PlayerIcons.Mute, PlayerIcons.Volume);
            s.audioSource = player;
            s.saveErrorText = saveError;
        });
        return panel;
    }

    /// <summary>The screen-size panel: slider and reset. Its startup range equals the slider's so the screen does not jump on the first move.
    /// Below them, the subtitles' size and 3D depth.</summary>
    static GameObject POVPanel(Transform parent, GameObject managers, GameObject videoPanels, out SettingPOV setting, out SettingSubtitle subtitles)
    {
        var panel = SidePanel(parent, "SettingPOVGroup", "画面サイズ", out var close, out var saveError, height: 860);
        var slider = PanelSlider("POVSlider", panel.transform);
        var reset = Widgets.Button("ResetButton", panel.transform, "リセット", MenuButton, Theme.TextPrimary, 52, 55);
        reset.RT().Place(new Vector2(1, 0), new Vector2(300, 110), new Vector2(-50, 270));
        var size = Widgets.Image("Icon", panel.transform, Theme.TextPrimary, sprite: PlayerIcons.ScreenSize);
        size.raycastTarget = false;
        size.RT().Place(new Vector2(0, 0), new Vector2(90, 90), new Vector2(90, 290));
        setting = managers.AddComponent<SettingPOV>(s =>
        {
            (s.povSettingUI, s.POVSlider, s.resetButton, s.closeButton) = (panel, slider, reset, close);
            s.videoPanels.Add(videoPanels);
            (s.minScale, s.maxScale) = (0.5f, 1.5f);
            s.saveErrorText = saveError;
        });
        subtitles = SubtitleRows(panel.transform, managers, close);
        return panel;
    }

    /// <summary>The subtitle rows of the screen panel: a heading, then size and depth, each a name, a slider and its value.</summary>
    static SettingSubtitle SubtitleRows(Transform panel, GameObject managers, Button close)
    {
        const float top = 440, row = 140;
        var divider = Widgets.Image("SubtitleDivider", panel, Theme.Divider);
        divider.raycastTarget = false;
        divider.RT().Place(new Vector2(0.5f, 0), new Vector2(1160, 3), new Vector2(0, top));
        var icon = Widgets.Image("SubtitleIcon", panel, Theme.TextPrimary, sprite: PlayerIcons.Subtitles);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0), new Vector2(80, 80), new Vector2(70, top + 40));
        var heading = Widgets.Label("SubtitleTitle", panel, "字幕", 56, Theme.TextPrimary, TextAnchor.MiddleLeft, bold: true);
        heading.RT().Place(new Vector2(0, 0), new Vector2(400, 90), new Vector2(170, top + 35));
        var error = Widgets.Label("SubtitleSaveErrorText", panel, "設定を保存できませんでした", 44, Theme.Danger, TextAnchor.MiddleRight, bold: true);
        error.RT().Place(new Vector2(1, 0), new Vector2(700, 90), new Vector2(-50, top + 35));
        error.gameObject.SetActive(false);

        (Slider slider, Label value) Row(string name, string title, float y)
        {
            var label = Widgets.Label(name + "Label", panel, title, 46, Theme.TextSecondary, TextAnchor.MiddleLeft);
            label.RT().Place(new Vector2(0, 0), new Vector2(300, 90), new Vector2(70, y));
            var slider = PanelSlider(name + "Slider", panel, y, 380, 540);
            var value = Widgets.Label(name + "Value", panel, "", 46, Theme.TextPrimary, TextAnchor.MiddleRight, bold: true);
            value.RT().Place(new Vector2(1, 0), new Vector2(300, 90), new Vector2(-50, y));
            return (slider, value);
        }
        var (sizeSlider, sizeValue) = Row("SubtitleSize", "大きさ", top + row);
        var (depthSlider, depthValue) = Row("SubtitleDepth", "奥行き（3D）", top + row * 2);
        var settings = managers.AddComponent<SettingSubtitle>(s =>
        {
            (s.sizeSlider, s.depthSlider, s.sizeText, s.depthText) = (sizeSlider, depthSlider, sizeValue, depthValue);
            s.saveErrorText = error.gameObject;
        });
        close.onClick.AddListener(settings.Flush);
        return settings;
    }

    /// <summary>The screen-tilt panel: the angle as text, the slider and a reset; it turns the screen and the menu together.</summary>
    static GameObject TiltPanel(Transform parent, GameObject managers, Transform screen, Transform menu, out SettingTilt setting)
    {
        // The menu's middle falls between the tilt's text and the follow row, off the slider and the switch.
        var panel = SidePanel(parent, "SettingTiltGroup", "画面の傾き", out var close, out var saveError, height: 730, middle: 500);
        var slider = PanelSlider("TiltSlider", panel.transform);
        var reset = Widgets.Button("ResetButton", panel.transform, "正面", MenuButton, Theme.TextPrimary, 52, 55);
        reset.RT().Place(new Vector2(1, 0), new Vector2(300, 110), new Vector2(-50, 270));
        var icon = Widgets.Image("Icon", panel.transform, Theme.TextPrimary, sprite: PlayerIcons.ScreenTilt);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0), new Vector2(90, 90), new Vector2(90, 290));
        var text = Widgets.Label("TiltText", panel.transform, "", 48, Theme.TextSecondary, TextAnchor.MiddleLeft);
        text.RT().Place(new Vector2(0, 0), new Vector2(900, 90), new Vector2(250, 400));
        setting = managers.AddComponent<SettingTilt>(s =>
        {
            (s.tiltSettingUI, s.tiltSlider, s.resetButton, s.closeButton, s.tiltText) = (panel, slider, reset, close, text);
            s.tiltTargets.AddRange(new[] { screen, menu });
            s.saveErrorText = saveError;
        });
        FollowRow(panel);
        return panel;
    }

    /// <summary>Below the tilt: the follow-mode switch, a button with a sliding knob so the gaze can press it too.</summary>
    static void FollowRow(GameObject panel)
    {
        const float rowTop = 540, trackWidth = 150, trackHeight = 80, knobSize = 62;
        var rule = Widgets.Image("Divider", panel.transform, Theme.Divider);
        rule.raycastTarget = false;
        rule.RT().Place(new Vector2(0, 0), new Vector2(1160, 3), new Vector2(70, rowTop - 30));
        var title = Widgets.Label("FollowTitle", panel.transform, "追従モード", 56, Theme.TextPrimary, TextAnchor.MiddleLeft, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(820, 80), new Vector2(70, rowTop));
        var hint = Widgets.Label("FollowHint", panel.transform, $"顔を横に{ScreenFollowManager.ThresholdDegrees:0}°以上向けると、画面がついてきます", 38, Theme.TextSecondary, TextAnchor.MiddleLeft);
        hint.RT().Place(new Vector2(0, 0), new Vector2(860, 60), new Vector2(70, rowTop + 80));
        var button = Widgets.Button("FollowButton", panel.transform, "", MenuButton, Theme.TextPrimary, 52, 55);
        button.RT().Place(new Vector2(1, 0), new Vector2(300, 110), new Vector2(-50, rowTop + 10));
        var state = Widgets.Label("FollowState", button.transform, "", 48, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        state.raycastTarget = false;
        state.RT().Place(new Vector2(0, 0.5f), new Vector2(110, 80), new Vector2(16, 0));
        var track = Widgets.Image("Track", button.transform, Theme.Divider, trackHeight / 2);
        track.raycastTarget = false;
        track.RT().Place(new Vector2(1, 0.5f), new Vector2(trackWidth, trackHeight), new Vector2(-18, 0));
        var knob = Widgets.Image("Knob", track.transform, Theme.TextPrimary, knobSize / 2);
        knob.raycastTarget = false;
        knob.shadowRadius = 8;
        knob.RT().Place(new Vector2(0, 0.5f), new Vector2(knobSize, knobSize));
        var inset = (trackHeight - knobSize) / 2;
        panel.AddComponent<FollowSettingToggle>(f =>
        {
            (f.button, f.track, f.knob, f.stateText) = (button, track, knob.RT(), state);
            (f.knobOffX, f.knobOnX) = (inset, trackWidth - knobSize - inset);
            (f.trackOff, f.trackOn) = (Theme.Divider, Theme.Accent);
        });
    }

    /// <summary>A slider across the panel's middle row: track, accent fill and a round handle.</summary>
    static Slider PanelSlider(string name, Transform panel, float y = 280, float x = 250, float width = 600)
    {
        const float height = 90;
        // The whole row takes the pointer, not only the thin track.
        var hit = Widgets.Image(name, panel, Color.clear);
        hit.raycastTarget = true;
        var bar = hit.RT();
        // By default the row spans 250 to 850 across and 280 to 370 down, which fits between the
        // icon and the text or button of a side panel.
        bar.Place(new Vector2(0, 0), new Vector2(width, height), new Vector2(x, y));
        var track = Widgets.Image("Track", bar, Theme.Divider, 10);
        track.raycastTarget = false;
        track.RT().Place(new Vector2(0, 0.5f), new Vector2(width, 20));
        var fill = Widgets.Image("Fill", bar, Theme.Accent, 10);
        fill.raycastTarget = false;
        fill.RT().Place(new Vector2(0, 0.5f), new Vector2(0, 20));
        var handle = Widgets.Image("Handle", bar, Theme.TextPrimary, 35);
        handle.raycastTarget = false;
        handle.RT().Place(new Vector2(0, 0.5f), new Vector2(70, 70));
        // Makes the position mean the handle's centre, so at either end of the track it stands out
        // by half its width, 35 units. Neighbours have to leave that much room.
        handle.RT().Pivot = new Vector2(0.5f, 0.5f);
        // The slider gets the fill and the handle itself, so its owner need not move them. The
        // clear image is its target graphic, and tinting is off so that it stays unseen.
        var slider = bar.gameObject.AddComponent<Slider>(s => { s.targetGraphic = hit; s.fillRect = fill.RT(); s.handleRect = handle.RT(); });
        slider.tintTarget = false;
        return slider;
    }

    /// <summary>Where the menu's middle falls on a side panel: between the title and the slider. The view's centre
    /// is there while the head looks at the screen, and on the slider the gaze would take it as the panel opens.</summary>
    const float PanelMiddle = 215;

    /// <summary>A panel with a title and a close button, placed so that the menu's middle falls at <paramref name="middle"/> from its top.</summary>
    static GameObject SidePanel(Transform parent, string name, string title, out Button close, out GameObject saveError, float height = 560, float middle = PanelMiddle)
    {
        var panel = Widgets.Image(name, parent, MenuPanel, 56);
        panel.raycastTarget = true;
        panel.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(1300, height), new Vector2(0, height / 2 - middle));
        var label = Widgets.Label("Title", panel.transform, title, 72, Theme.TextPrimary, TextAnchor.MiddleLeft, bold: true);
        label.RT().Place(new Vector2(0, 0), new Vector2(900, 110), new Vector2(70, 50));
        close = IconButton("CloseButton", panel.transform, PlayerIcons.Close, 110, MenuButton);
        close.RT().Place(new Vector2(1, 0), new Vector2(110, 110), new Vector2(-50, 50));
        var error = Widgets.Label("SaveErrorText", panel.transform, "設定を保存できませんでした", 44, Theme.Danger, TextAnchor.MiddleRight, bold: true);
        error.RT().Place(new Vector2(1, 0), new Vector2(700, 110), new Vector2(-190, 50));
        error.gameObject.SetActive(false);
        saveError = error.gameObject;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>The stereo hand-over screen, carried by the rig so that it fills both eyes wherever the head points.</summary>
    static (CanvasGroup, Image, Image, Label) HandoverCanvas(Transform rig)
    {
        // Order 100 compares with the menu's 10, which places this canvas later than the menu in
        // sorting.
        var canvas = WorldCanvas("SBSMiddleCanvas", rig, HandoverUnits, HandoverUnits, 100);
        canvas.transform.localPosition = new Vector3(0, 0, HandoverDistance);
        canvas.transform.localScale = new Vector3(HandoverScale, HandoverScale, HandoverScale);
        // The sizes are in canvas units: an icon of 120, text of 30 and a gap of 44 between them.
        var content = HandoverContent(canvas.transform, 120, 30, 44);
        canvas.gameObject.SetActive(false);
        return content;
    }

    /// <summary>Background, icon and text of a hand-over screen.</summary>
    public static (CanvasGroup group, Image background, Image icon, Label text) HandoverContent(Transform canvas, float iconSize, float textSize, float gap)
    {
        // On the canvas object itself, so the group covers the background, the icon and the text
        // together.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var background = Widgets.Image("Background", canvas, Theme.Background);
        // Takes the pointer over the whole canvas, so what lies behind it gets no presses while
        // the screen is up.
        background.raycastTarget = true;
        background.RT().Stretch();
        var icon = Widgets.Image("Icon", canvas, Theme.Accent, sprite: PlayerIcons.GoToPlayer);
        icon.raycastTarget = false;
        // Icon and text keep the gap evenly around the centre. With 120, 30 and 44 the icon's
        // centre is at -60 - 22 = -82, so its lower edge lies at -22.
        icon.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(0, -iconSize / 2 - gap / 2));
        var text = Widgets.Label("Text", canvas, "", textSize, Theme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        // The box is twice the text size high, so its centre at 30 + 22 = 52 puts the upper edge
        // at 22, the counterpart of the icon's -22. Its width of 24 text sizes, here 720, must fit
        // the canvas.
        text.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(textSize * 24, textSize * 2), new Vector2(0, textSize + gap / 2));
        return (group, background, icon, text);
    }
}
