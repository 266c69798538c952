/*
 * Builds the countdown editor's widgets in code and wires them to the components that run it.
 * Build makes a scrim, a card and the editor inside it, then calls one helper per region; the
 * helpers return the parts that need wiring, and Build hands these to the list renderer and the
 * two managers. Creation order matters, since later siblings draw over earlier ones and a
 * component can only be given widgets that already exist. At the end of the file, DropdownPlacer
 * keeps the open option list aligned with its button, which sits under a different parent.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace LensDeck.SceneBuilding;

/// <summary>
/// The custom-edit panel with the countdown editor: the preview with its seek bar and step buttons on the
/// left, the insert settings and the list of countdowns (each on the video's timeline) on the right.
/// </summary>
public static class CountdownEditScene
{
    /// <summary>
    /// The left column is placed by adding these up, with y growing downwards: the preview starts
    /// at 80 + 16 = 96 and ends at 501, the seek bar runs from 511 to 539 and the controls from 549
    /// to 597. A changed height shifts what is below it only where the sums use the constant.
    /// </summary>
    const float Margin = 28, Pad = 24, HeaderHeight = 80;
    /// <summary>
    /// 720 by 405 is exactly 16:9, the ratio the preview's RatioFitter starts with, so such a video
    /// fills the frame without bars.
    /// </summary>
    const float PreviewWidth = 720, PreviewHeight = 405;
    const float SideWidth = 432;
    /// <summary>
    /// A row adds up to SideWidth: 14 of padding, the 322 wide timeline, then a gap of 8, a button
    /// of 36, a gap of 8, a button of 36 and a last gap of 8 make 432. Changing one of these
    /// changes TimelineWidth, and with it the reference rectangle in List.
    /// </summary>
    const float RowHeight = 60, RowPad = 14, RowButton = 36;
    /// <summary>Width of each row's timeline (the list's reference rectangle has it).</summary>
    public const float TimelineWidth = SideWidth - RowPad - 2 * RowButton - 3 * 8;

    public static readonly string[] CountdownOptions = { "5秒", "10秒", "15秒", "20秒", "30秒", "60秒" };
    /// <summary>
    /// A zero-based index into CountdownOptions, so 1 selects "10秒". Inserting an option before it
    /// moves the default.
    /// </summary>
    public const int DefaultOption = 1;

    /// <summary>
    /// The components go on managers, which exists before the panel and so is not inside it; hiding
    /// the panel at the end does not switch them off with it.
    /// </summary>
    public static void Build(Transform canvas, GameObject managers)
    {
        var panel = Widgets.Rect("VideoCustomEditPanel", canvas);
        panel.RT().Stretch();
        // The scrim takes raycasts so that taps beside the card do not reach the widgets behind
        // the panel.
        panel.AddComponent<Image>(i => { i.color = Theme.Scrim; i.raycastTarget = true; });
        var card = Widgets.Image("Card", panel.transform, Theme.Surface, Theme.CardRadius);
        card.shadowRadius = 28;
        card.RT().Stretch(Margin, 46, Margin, 46);
        var c = card.RT();

        var editor = Widgets.Rect("CountdownEditPanel", c);
        editor.RT().Stretch();
        var e = editor.RT();

        var heading = Widgets.Label("Heading", e, "カウントダウン編集", Theme.TitleSize, Theme.TextPrimary, bold: true);
        heading.RT().Place(new Vector2(0, 0), new Vector2(600, 30), new Vector2(Pad, 16));
        var title = Widgets.Label("VideoTitleText", e, "", Theme.CaptionSize, Theme.TextSecondary);
        // Without wrapping, a long title stays on its one 22 high line and is cut with an ellipsis
        // instead of running down into the divider.
        title.wrap = false; title.overflow = TextOverflowMode.Ellipsis;
        title.RT().Place(new Vector2(0, 0), new Vector2(900, 22), new Vector2(Pad, 48));
        var close = IconButton(e, "CloseButton", PlayerIcons.Close, Theme.TextSecondary, 40, Theme.SurfaceRaised);
        close.RT().Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-Pad, 18));
        var help = IconButton(e, "HelpButton", Icons.Help, Theme.TextSecondary, 40, Theme.SurfaceRaised);
        // The extra 52 is the close button's width of 40 plus a gap of 12, so the two buttons sit
        // side by side.
        help.RT().Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-Pad - 52, 18));
        var divider = Widgets.Image("Divider", e, Theme.Divider);
        divider.raycastTarget = false;
        divider.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        divider.RT().Pivot = new Vector2(0.5f, 0);
        // The anchors span the editor's full width, so this size is relative: 48 narrower than the
        // editor, which with the centred pivot leaves Pad free at each end.
        divider.RT().SizeDelta = new Vector2(-2 * Pad, 1);
        divider.RT().AnchoredPosition = new Vector2(0, HeaderHeight);

        Preview(e, out var videoImage, out var fitter, out var spinner, out var loading, out var message);
        var (seekBar, slider) = SeekBar(e);
        Controls(e, out var playPause, out var playPauseIcon, out var mute, out var muteIcon, out var time);

        var side = Widgets.Rect("Side", e).RT();
        side.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        side.Pivot = new Vector2(1, 0);
        // Anchored to the editor's top and bottom, the height is relative too: the editor's height
        // less 80 + 16 + 24 = 120. Starting 96 down, the column therefore ends 24 above the bottom
        // edge whatever the card's height.
        side.SizeDelta = new Vector2(SideWidth, -(HeaderHeight + 16 + Pad));
        side.AnchoredPosition = new Vector2(-Pad, HeaderHeight + 16);
        InsertBox(side, out var insertButton, out var effect, out var dropdownHost);
        var (content, reference) = List(side);

        var playerObject = Widgets.Rect("PreviewPlayer", editor.transform);
        var player = playerObject.AddComponent<VideoPlayer>(p => { p.playOnAwake = false; p.isLooping = true; });
        // The seek bar is built before the player, so its player can only be set here.
        seekBar.videoPlayer = player;

        // the open list draws over everything else in the card
        var dropdown = Dropdown(e, dropdownHost);

        // The renderer gets the Row method as its template for entries, the container to put them
        // in, and a rectangle that has the same width as each row's timeline.
        managers.AddComponent<CountdownListRenderer>(r =>
        {
            r.entryContainer = content;
            r.countdownEntryTemplate = new Template<CountdownEntry>(Row);
            r.seekbarReference = reference;
        });
        managers.AddComponent<CountdownEditManager>(m =>
        {
            m.videoSeekBarController = seekBar;
            m.countdownEditPanel = editor;
            m.videoTitleText = title;
            m.insertCountdownButton = insertButton;
            m.countdownTypeDropdown = dropdown;
            m.isEffectToggle = effect;
            m.loadingUI = loading;
            m.loadingIcon = spinner;
            m.previewPlayer = player;
            m.previewImage = videoImage;
            m.previewFitter = fitter;
            m.previewMessageText = message;
            m.previewTimeText = time;
            m.playAndPauseButton = playPause;
            m.playAndPauseImage = playPauseIcon;
            m.playIcon = PlayerIcons.Play; m.pauseIcon = PlayerIcons.Pause;
            m.muteButton = mute;
            m.muteImage = muteIcon;
            m.muteIcon = PlayerIcons.Mute; m.unmuteIcon = PlayerIcons.Volume;
            m.helpButton = help;
        });
        managers.AddComponent<VideoCustomEditManager>(m =>
        {
            m.customEditPanel = panel;
            m.cancelButton = close;
        });
        // Escape is given the same button that the manager has as its cancelButton, so both ways
        // out of the panel depend on this one widget.
        Panels.OnEscape(panel, close);
        // Hidden only after everything is built and wired; the panel starts closed.
        panel.SetActive(false);
    }

    /// <summary>
    /// The picture, the loading overlay and the message share one frame and are created in that
    /// order, so the later ones draw over the video. The overlay and the message start inactive;
    /// the caller passes them on to CountdownEditManager.
    /// </summary>
    static void Preview(RectTransform e, out VideoImage image, out RatioFitter fitter, out Image spinner, out GameObject loading, out Label message)
    {
        var frame = Widgets.Image("PreviewFrame", e, Color.black, 12);
        frame.raycastTarget = false;
        frame.RT().Place(new Vector2(0, 0), new Vector2(PreviewWidth, PreviewHeight), new Vector2(Pad, HeaderHeight + 16));
        // The mask's radius repeats the frame's 12; with a smaller one the video's corners would
        // stick out past the rounded frame.
        frame.gameObject.AddComponent<RectMask>(m => m.cornerRadius = 12);
        var picture = Widgets.Rect("PreviewImage", frame.transform);
        picture.RT().Stretch();
        image = picture.AddComponent<VideoImage>(v => { v.raycastTarget = false; v.preserveAspect = true; });
        fitter = picture.AddComponent<RatioFitter>(f => f.aspectRatio = 16f / 9f);

        loading = Widgets.Rect("LoadingUI", frame.transform);
        loading.RT().Stretch();
        spinner = Widgets.Image("LoadingIcon", loading.transform, Theme.Accent, sprite: Icons.Spinner);
        spinner.raycastTarget = false;
        spinner.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56));
        loading.SetActive(false);

        message = Widgets.Label("PreviewMessage", frame.transform, "", Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        message.lineSpacing = 1.3f;
        message.RT().Stretch(40, 40, 40, 40);
        message.gameObject.SetActive(false);
    }

    /// <summary>The bar under the preview, its drag preview above the handle.</summary>
    static (VideoSeekBarController bar, Slider slider) SeekBar(RectTransform e)
    {
        const float height = 28;
        var bar = Widgets.Rect("SeekBar", e).RT();
        bar.Place(new Vector2(0, 0), new Vector2(PreviewWidth, height), new Vector2(Pad, HeaderHeight + 16 + PreviewHeight + 10));
        var track = Widgets.Image("Track", bar, Theme.Divider, 3);
        track.RT().Place(new Vector2(0, 0.5f), new Vector2(PreviewWidth, 6));
        // This clear image covers the bar's whole height of 28, giving the slider a far larger
        // target than the visible track of 6. Fill and handle ignore raycasts, so they do not get
        // in the way of a drag.
        var hit = bar.gameObject.AddComponent<Image>(i => i.color = Color.clear);
        var fill = Widgets.Image("Fill", bar, Theme.Accent, 3);
        fill.raycastTarget = false;
        // The fill starts with no width; the controller receives its rectangle below as fillImage.
        fill.RT().Place(new Vector2(0, 0.5f), new Vector2(0, 6));
        var handle = Widgets.Image("Handle", bar, Theme.TextPrimary, 9);
        handle.raycastTarget = false;
        handle.RT().Place(new Vector2(0, 0.5f), new Vector2(18, 18));
        // With the pivot at its centre, the handle's position marks its middle, so at position 0
        // half of its 18 lies left of the track.
        handle.RT().Pivot = new Vector2(0.5f, 0.5f);
        var slider = bar.gameObject.AddComponent<Slider>(s => { s.targetGraphic = hit; s.tintTarget = false; });

        var preview = Widgets.Image("PreviewPanel", bar, Theme.SurfaceRaised, 10);
        preview.shadowRadius = 18;
        preview.raycastTarget = false;
        preview.RT().Place(new Vector2(0, 0), new Vector2(200, 122), new Vector2(0, -8));
        // The pivot is at the bottom centre, so the offset of -8 puts the panel's lower edge 8
        // above the bar and its 122 of height extends upwards, clear of the handle.
        preview.RT().Pivot = new Vector2(0.5f, 1);
        var picture = Widgets.Image("PreviewImage", preview.transform, Color.white, 6);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.RT().Stretch(6, 6, 6, 6);
        preview.gameObject.SetActive(false);

        var controller = bar.gameObject.AddComponent<VideoSeekBarController>(b =>
        {
            b.seekSlider = slider;
            b.handle = handle.RT();
            b.fillImage = fill.RT();
            b.previewPanel = preview.gameObject;
            b.previewImage = picture;
        });
        // The listeners come last because they need the finished controller. The slider's new
        // value is dropped on the way: the controller already holds the slider itself as
        // seekSlider.
        slider.onBeginDrag.AddListener(controller.OnStartDrag);
        slider.onValueChanged.AddListener(_ => controller.OnChangeValue());
        slider.onEndDrag.AddListener(controller.OnEndDrag);
        return (controller, slider);
    }

    static void Controls(RectTransform e, out Button playPause, out Image playPauseIcon, out Button mute, out Image muteIcon, out Label time)
    {
        var row = Widgets.Rect("Controls", e).RT();
        // This row starts 48 below the preview, which leaves 10 under the 28 high seek bar that
        // itself starts 10 below the preview.
        row.Place(new Vector2(0, 0), new Vector2(PreviewWidth, 48), new Vector2(Pad, HeaderHeight + 16 + PreviewHeight + 48));
        // No layout group arranges this row. The buttons take 0 to 88, 96 to 144 and 156 to 244,
        // and the time label 260 to 480, so widening one means moving those after it.
        Step(row, "StepBackButton", "−0.1秒", false, 0);
        playPause = Panels.IconButton(row, "PlayAndPauseButton", PlayerIcons.Pause, Theme.AccentText, 48, Theme.Accent, out playPauseIcon);
        playPause.RT().Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(96, 0));
        Step(row, "StepForwardButton", "+0.1秒", true, 156);
        time = Widgets.Label("TimeText", row, "", 14, Theme.TextSecondary);
        time.wrap = false;
        time.RT().Place(new Vector2(0, 0.5f), new Vector2(220, 24), new Vector2(260, 0));
        mute = Panels.IconButton(row, "MuteButton", PlayerIcons.Mute, Theme.TextSecondary, 44, Theme.SurfaceRaised, out muteIcon);
        mute.RT().Place(new Vector2(1, 0.5f), new Vector2(44, 44));
    }

    /// <summary>A step button: a tap steps once, a hold keeps stepping.</summary>
    static HoldToSeek Step(RectTransform row, string name, string caption, bool forward, float x)
    {
        // A corner radius of 22 is half the button's height of 44, which makes its ends fully
        // round.
        var b = Widgets.Button(name, row, caption, Theme.SurfaceRaised, Theme.TextPrimary, 14, 22);
        b.RT().Place(new Vector2(0, 0.5f), new Vector2(88, 44), new Vector2(x, 0));
        return b.gameObject.AddComponent<HoldToSeek>(h => h.forward = forward);
    }

    /// <summary>
    /// The box is 176 high: the length row ends at 54, the effect row runs from 64 to 104 and the
    /// button from 116 to 160, leaving 16 below. List starts at a fixed 196, so a taller box must
    /// move that too.
    /// </summary>
    static void InsertBox(RectTransform side, out Button insert, out Toggle effect, out RectTransform dropdownHost)
    {
        var box = Widgets.Image("InsertBox", side, Theme.SurfaceRaised, 12);
        box.raycastTarget = false;
        box.RT().Place(new Vector2(0, 0), new Vector2(SideWidth, 176));
        var b = box.RT();
        var lengthLabel = Widgets.Label("LengthLabel", b, "カウントダウンの長さ", Theme.BodySize, Theme.TextPrimary);
        lengthLabel.RT().Place(new Vector2(0, 0), new Vector2(200, 40), new Vector2(16, 14));
        // Only an empty place for the drop-down; Build fills it later through Dropdown, once the
        // other parts of the editor exist.
        dropdownHost = Widgets.Rect("DropdownHost", b).RT();
        dropdownHost.Place(new Vector2(1, 0), new Vector2(160, 40), new Vector2(-16, 14));

        var row = Widgets.Image("IsEffectToggle", b, Theme.SurfaceRaised, Theme.ButtonRadius);
        row.raycastTarget = true;
        row.RT().Place(new Vector2(0, 0), new Vector2(SideWidth - 16, 40), new Vector2(8, 64));
        var fill = Panels.CheckBox(row.transform, 22, 8);
        var caption = Widgets.Label("Label", row.transform, "演出（残り10秒から画面端をピンクに）", Theme.BodySize, Theme.TextPrimary);
        caption.RT().Stretch(42, 0, 8, 0);
        effect = row.gameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = row; x.graphic = fill;
            // The normal colour equals the box's own, so the row blends in until it is hovered or
            // pressed.
            x.normalColor = Theme.SurfaceRaised; x.highlightedColor = Theme.SurfaceHover; x.pressedColor = Theme.Divider;
        });

        insert = Panels.Primary(b, "InsertCountdownButton", "挿入");
        insert.RT().Place(new Vector2(0, 0), new Vector2(SideWidth - 32, 44), new Vector2(16, 116));
    }

    /// <summary>The list's heading, the reference of the rows' timeline width, and the scrolling rows.</summary>
    static (RectTransform content, RectTransform reference) List(RectTransform side)
    {
        const float top = 196;
        var heading = Widgets.Label("ListHeading", side, "カウントダウン一覧", 16, Theme.TextPrimary, bold: true);
        heading.RT().Place(new Vector2(0, 0), new Vector2(300, 26), new Vector2(0, top));
        var reference = Widgets.Rect("SeekbarReference", side).RT();
        // An invisible rectangle with the left offset and width of a row's timeline. It gives the
        // renderer that width even while the list has no rows, so it must stay in step with the
        // timeline made in Row.
        reference.Place(new Vector2(0, 0), new Vector2(TimelineWidth, 1), new Vector2(RowPad, top + 30));

        var (scroll, content) = Widgets.ScrollView("CountdownList", side, top + 34);
        // ScrollView gives the content a ContentSizeFitter but no layout; this group stacks the
        // rows and supplies the height the fitter grows to.
        content.gameObject.AddComponent<LayoutGroup>(g => { g.spacing = 8; g.paddingBottom = 8; });
        var view = scroll.rectTransform;

        // The hint hangs on the view, not on the content it watches; as a child of the content it
        // would be laid out as a row and keep the content from being empty.
        var hint = Widgets.Rect("EmptyHint", view).RT();
        hint.Place(new Vector2(0.5f, 0), new Vector2(SideWidth, 80), new Vector2(0, 24));
        var text = Widgets.Label("Text", hint, "カウントダウンはまだありません", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter);
        text.RT().Stretch();
        hint.gameObject.AddComponent<ShowWhenEmpty>(s => s.watched = content);
        return (content, reference);
    }

    /// <summary>
    /// The button goes into the host, but the blocker and the list go on the editor, so that they
    /// cover the other parts while open. The blocker is made before the list and so lies under it:
    /// a tap on an option reaches the option, and a tap elsewhere hits the blocker, which hides the
    /// list.
    /// </summary>
    static Dropdown Dropdown(RectTransform e, RectTransform host)
    {
        var button = Widgets.Image("CountdownTypeDropdown", host, Theme.Background, Theme.ButtonRadius);
        button.RT().Stretch();
        var caption = Widgets.Label("Label", button.transform, "", Theme.BodySize, Theme.TextPrimary);
        caption.RT().Stretch(14, 0, 34, 0);
        var arrow = Widgets.Label("Arrow", button.transform, "▾", 14, Theme.TextSecondary, TextAnchor.MiddleCenter);
        arrow.RT().Place(new Vector2(1, 0.5f), new Vector2(30, 30), new Vector2(-4, 0));

        // the blocker and the list sit on the editor itself, above its other parts
        var blocker = Widgets.Rect("DropdownBlocker", e);
        blocker.RT().Stretch();
        var blockerImage = blocker.AddComponent<Image>(i => i.color = Color.clear);
        var blockerButton = blocker.AddComponent<Button>(x => { x.targetGraphic = blockerImage; x.tintTarget = false; });

        var popup = Widgets.Image("DropdownList", e, Theme.SurfaceRaised, Theme.ButtonRadius);
        popup.shadowRadius = 20;
        // The padding of 6 and spacing of 2 are repeated for the placer on the next line, and its
        // row height of 36 is repeated in Option. Change them together, or the list's frame no
        // longer fits its rows.
        popup.gameObject.AddComponent<LayoutGroup>(g => { g.SetPadding(6); g.spacing = 2; });
        popup.gameObject.AddComponent<DropdownPlacer>(p => { p.anchor = host; p.rowHeight = 36; p.padding = 6; p.spacing = 2; });

        var dropdown = button.gameObject.AddComponent<Dropdown>(d =>
        {
            d.targetGraphic = button;
            d.normalColor = Theme.Background; d.highlightedColor = Theme.Surface; d.pressedColor = Theme.Divider;
            d.options.AddRange(CountdownOptions);
            d.captionText = caption;
            d.popup = popup.gameObject;
            d.blocker = blocker;
            d.itemFactory = Option;
        });
        // The options must be filled in before an index into them is chosen. The default is set
        // without notifying, as it is not a choice by the user.
        dropdown.SetValueWithoutNotify(DefaultOption);
        blockerButton.onClick.AddListener(dropdown.Hide);
        return dropdown;
    }

    static Button Option(Transform parent, string text, bool selected)
    {
        var bg = Widgets.Image("Option", parent, selected ? Theme.Accent.WithAlpha(0.16f) : Color.clear, 8);
        bg.gameObject.AddComponent<LayoutElement>(l => l.preferredHeight = 36);
        var b = bg.gameObject.AddComponent<Button>(x =>
        {
            // The normal colour is taken from the background just chosen, so a selected option
            // keeps its accent tint after a hover or press.
            x.targetGraphic = bg; x.normalColor = bg.color;
            x.highlightedColor = new Color(1, 1, 1, 0.08f); x.pressedColor = new Color(1, 1, 1, 0.12f);
        });
        var label = Widgets.Label("Text", bg.transform, text, Theme.BodySize, selected ? Theme.Accent : Theme.TextPrimary);
        label.RT().Stretch(12, 0, 12, 0);
        return b;
    }

    /// <summary>One countdown: its times, its bar on the video's timeline, jump and delete.</summary>
    static CountdownEntry Row(Transform parent)
    {
        // Text and badge share the upper line, at 14 to 184, 186 to 246 and 250 to 296, which ends
        // before the jump button at 344. The timeline lies below them, from 40 to 48 of the row's
        // 60.
        var card = Widgets.Image("CountdownEntry", parent, Theme.SurfaceRaised, 10);
        card.gameObject.AddComponent<LayoutElement>(l => l.preferredHeight = RowHeight);
        var t = card.RT();
        var time = Widgets.Label("TimeText", t, "", 14, Theme.TextPrimary);
        time.wrap = false;
        time.RT().Place(new Vector2(0, 0), new Vector2(170, 22), new Vector2(RowPad, 8));
        var length = Widgets.Label("LengthText", t, "", 13, Theme.TextSecondary);
        length.wrap = false;
        length.RT().Place(new Vector2(0, 0), new Vector2(60, 22), new Vector2(RowPad + 172, 8));
        var badge = Widgets.Image("EffectBadge", t, CountdownListRenderer.EffectColor.WithAlpha(0.18f), 10);
        badge.raycastTarget = false;
        badge.RT().Place(new Vector2(0, 0), new Vector2(46, 20), new Vector2(RowPad + 236, 9));
        var badgeText = Widgets.Label("Text", badge.transform, "演出", 11, Color.FromHex("#FF7DFF"), TextAnchor.MiddleCenter, bold: true);
        badgeText.RT().Stretch();

        var timeline = Widgets.Image("Timeline", t, Theme.Divider, 4);
        timeline.raycastTarget = false;
        timeline.RT().Place(new Vector2(0, 0), new Vector2(TimelineWidth, 8), new Vector2(RowPad, 40));
        // A horizontal group lays out its children in creation order, so the spacer, bar and
        // spacer below must be made left to right. The bar's place on the timeline then follows
        // from the widths of the three, which CountdownEntry receives.
        timeline.gameObject.AddComponent<LayoutGroup>(g => g.vertical = false);
        var left = Widgets.Rect("LeftSpacer", timeline.transform).RT();
        var bar = Widgets.Image("Bar", timeline.transform, Theme.Accent, 4);
        bar.raycastTarget = false;
        var right = Widgets.Rect("RightSpacer", timeline.transform).RT();

        var jump = IconButton(t, "CheckButton", PlayerIcons.Play, Theme.Accent, RowButton, Color.clear);
        // Counted from the right edge: a gap of 8, the delete button's 36 and another 8, so this
        // button ends 52 from the edge.
        jump.RT().Place(new Vector2(1, 0.5f), new Vector2(RowButton, RowButton), new Vector2(-8 - RowButton - 8, 0));
        var delete = IconButton(t, "DeleteButton", MenuIcons.Delete, Theme.Danger, RowButton, Color.clear);
        delete.RT().Place(new Vector2(1, 0.5f), new Vector2(RowButton, RowButton), new Vector2(-8, 0));

        return card.gameObject.AddComponent<CountdownEntry>(x =>
        {
            x.checkButton = jump; x.deleteButton = delete;
            x.leftSpacer = left; x.bar = bar.RT(); x.rightSpacer = right; x.barImage = bar;
            x.timeText = time; x.lengthText = length; x.effectBadge = badge.gameObject;
        });
    }

    /// <summary>
    /// For buttons whose icon stays the same: the icon image is discarded. The play and mute
    /// buttons call Panels.IconButton directly because the manager needs theirs.
    /// </summary>
    static Button IconButton(Transform parent, string name, Sprite icon, Color iconColor, float size, Color background) =>
        Panels.IconButton(parent, name, icon, iconColor, size, background, out _);
}

/// <summary>Keeps the open drop-down list just under its button, as tall as its rows.</summary>
public sealed class DropdownPlacer : Component
{
    /// <summary>
    /// Must be set when the component is added, as LateUpdate reads it without a null check.
    /// </summary>
    public RectTransform anchor = null!;
    public float rowHeight, padding, spacing;

    /// <summary>
    /// Measures again on each call, so the list follows its button when the layout moves and
    /// changes height when options are added or removed.
    /// </summary>
    protected override void LateUpdate()
    {
        var self = (RectTransform)transform;
        var parent = self.parent as RectTransform;
        if (parent == null) return;
        // The button and the list have different parents, so their local positions cannot be
        // compared; both rectangles are taken in canvas space and subtracted.
        var a = anchor.CanvasRect;
        var p = parent.CanvasRect;
        var rows = transform.childCount;
        // Six rows of 36 with spacing 2 and padding 6 give 216 + 10 + 12 = 238. With no rows,
        // Math.Max keeps the spacing at 0 instead of -2, leaving just the padding of 12.
        var size = new Vector2(a.Width, rows * rowHeight + Math.Max(0, rows - 1) * spacing + 2 * padding);
        // The offset is relative to the parent's top left corner and leaves a gap of 4 under the
        // button.
        var offset = new Vector2(a.Left - p.Left, a.Bottom - p.Top + 4);
        // Writes only when something differs, so a list that is already in place is not positioned
        // again on each call.
        if (self.SizeDelta != size || self.AnchoredPosition != offset) self.Place(new Vector2(0, 0), size, offset);
    }
}
