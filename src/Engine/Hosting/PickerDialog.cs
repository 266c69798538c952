/*
 * Lists one folder at a time in a modal dialog and answers the caller's callback with the picked
 * path, or with null when the dialog is given up. HostSession installs Open as the engine's file
 * dialog. Open builds the widgets, then Show fills the list; a tapped row goes to Pick, which
 * shows another folder or ends in Close. Cancelling, picking and reopening all leave through
 * Close, while the current folder outlives the dialog and is where the next one starts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>
/// The engine's own file picker, used when the desktop has none: folders and matching files of one
/// folder at a time; a tap on a folder opens it, a tap on a file picks it.
/// </summary>
public sealed class PickerDialog
{
    public const string RootName = "FilePickerDialog";
    /// <summary>
    /// Folders lead the joined list, so files are the first to be cut: with 1,990 folders and 50
    /// files, 10 files are shown.
    /// </summary>
    const int MaxEntries = 2000;
    static readonly Color Sheet = Color.FromHex("#23262D");
    static readonly Color Row = Color.FromHex("#2B2F38");
    static readonly Color Ink = Color.FromHex("#E8EAEE");
    static readonly Color Muted = Color.FromHex("#9096A2");
    static readonly Color Blue = Color.FromHex("#5AA9FF");

    GameObject? root;
    RectTransform? content;
    Label? pathLabel;
    Action<string?>? onPicked;
    string mime = "*/*";

    public string Folder { get; private set; } = AppPaths.SharedStorageRoot;
    public bool IsOpen => root != null && !root.IsDestroyed;

    public void Open(string mimeType, Action<string?> picked)
    {
        // A request still waiting is answered with null before its callback is replaced.
        if (IsOpen) Close(null);
        mime = mimeType;
        onPicked = picked;
        if (!Directory.Exists(Folder)) Folder = AppPaths.SharedStorageRoot;
        Build();
        Show(Folder);
    }

    /// <summary>The entries shown now: folders first, then files, each sorted by name.</summary>
    public IReadOnlyList<string> Entries { get; private set; } = Array.Empty<string>();

    public void Show(string folder)
    {
        if (content == null) return;
        List<string> dirs, files;
        // Enumeration is lazy, so ToList runs both listings to the end inside the try, where a
        // denied folder can throw midway. Nothing changes until both succeed; after a failure the
        // folder and rows shown before stay.
        try
        {
            dirs = Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => Path.GetFileName(d), StringComparer.CurrentCultureIgnoreCase).ToList();
            files = Directory.EnumerateFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.') && FilePicker.Matches(f, mime)).OrderBy(f => Path.GetFileName(f), StringComparer.CurrentCultureIgnoreCase).ToList();
        }
        catch (Exception e)
        {
            Log.Warning($"cannot list {folder}: {e.Message}");
            return;
        }
        Folder = folder;
        pathLabel!.text = folder;
        // Counting down keeps the indexes still to visit valid if a destroyed child leaves its
        // parent at once.
        for (var i = content.childCount - 1; i >= 0; i--) content.GetChild(i).gameObject.Destroy();
        Entries = dirs.Concat(files).Take(MaxEntries).ToList();
        foreach (var path in Entries) AddRow(path, dirs.Contains(path));
        var scroll = content.parent!.gameObject.GetComponent<ScrollRect>();
        if (scroll != null) scroll.verticalNormalizedPosition = 1f;
    }

    public void Up()
    {
        // At the top of the file system there is no parent and nothing happens. SharedStorageRoot
        // is a starting point, not a ceiling.
        var parent = Directory.GetParent(Folder);
        if (parent != null) Show(parent.FullName);
    }

    public void Pick(string path)
    {
        if (Directory.Exists(path)) { Show(path); return; }
        Close(path);
    }

    public void Cancel() => Close(null);

    void Close(string? path)
    {
        root?.Destroy();
        root = null;
        content = null;
        // The fields are cleared before the callback runs, so it may call Open again without this
        // method wiping the new dialog or its callback.
        var callback = onPicked;
        onPicked = null;
        callback?.Invoke(path);
    }

    void AddRow(string path, bool isDir)
    {
        var row = Widgets.Image("Entry", content!, Row, 8);
        row.gameObject.AddComponent<LayoutElement>(e => e.preferredHeight = 40);
        var button = row.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = row; b.normalColor = Row; b.highlightedColor = Color.FromHex("#353A45"); b.pressedColor = Color.FromHex("#3E4450");
        });
        button.onClick.AddListener(() => Pick(path));
        var icon = Widgets.Image("Icon", row.transform, isDir ? Blue : Muted, sprite: isDir ? FolderIcon : FileIcon);
        icon.raycastTarget = false;
        icon.RT().Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(12, 0));
        var name = Widgets.Label("Name", row.transform, Path.GetFileName(path) + (isDir ? "/" : ""), 14, Ink);
        // File names are arbitrary text: anything in them that looks like markup must show as it
        // stands.
        name.richText = false;
        name.wrap = false;
        name.RT().Stretch(42, 0, 12, 0);
    }

    void Build()
    {
        var canvas = Widgets.Canvas(RootName, 9_000, new Vector2(1280, 720));
        // Scaling follows the height alone, so the canvas is 720 units high on any screen and the
        // 560-unit sheet keeps 80 above and below, however narrow the window.
        canvas.MatchWidthOrHeight = 1f;
        root = canvas.gameObject;
        Widgets.Blocker("Shade", root.transform, 0.5f);
        var sheet = Widgets.Image("Sheet", root.transform, Sheet, 14);
        sheet.shadowRadius = 24;
        sheet.RT().Place(new Vector2(0.5f, 0.5f), new Vector2(680, 560));
        var t = sheet.transform;
        var title = Widgets.Label("Title", t, AppPaths.Identity.PickerTitle, 18, Ink, bold: true);
        title.RT().Place(new Vector2(0, 0), new Vector2(400, 28), new Vector2(20, 16));
        var up = Widgets.Button("UpButton", t, "↑ 上へ", Row, Ink, 14, 8);
        up.RT().Place(new Vector2(1, 0), new Vector2(90, 32), new Vector2(-20, 14));
        up.onClick.AddListener(Up);
        pathLabel = Widgets.Label("Path", t, "", 13, Muted);
        pathLabel.richText = false; pathLabel.wrap = false;
        pathLabel.RT().SetAnchors(new Vector2(0, 0), new Vector2(1, 0)); pathLabel.RT().Pivot = Vector2.Zero;
        pathLabel.RT().SizeDelta = new Vector2(-40, 22); pathLabel.RT().AnchoredPosition = new Vector2(20, 52);

        var (list, rows) = Widgets.VerticalScrollList("List", t, 82, 4, 4);
        // The insets clear the fixed parts: the path label ends at 52 + 22 = 74, above the list's
        // top at 82, and the cancel button takes 16 + 38 = 54 of the 68 kept at the bottom.
        list.rectTransform.Stretch(16, 82, 16, 68);
        content = rows;

        var cancel = Widgets.Button("CancelButton", t, "キャンセル", Row, Ink, 14, 8);
        cancel.RT().Place(new Vector2(1, 1), new Vector2(120, 38), new Vector2(-20, -16));
        cancel.onClick.AddListener(Cancel);
        root.AddComponent<EscapeAction>(e => e.button = cancel);
    }

    static readonly Sprite FolderIcon = new("folder", new SKSize(24, 24), (cv, r, col) =>
    {
        using var p = new SKPaint { Color = col, IsAntialias = true };
        cv.DrawRoundRect(SKRect.Create(r.Left, r.Top + r.Height * 0.18f, r.Width * 0.45f, r.Height * 0.2f), 2, 2, p);
        // The body starts at 0.28 of the height and the tab ends at 0.38, so they overlap and no
        // seam shows.
        cv.DrawRoundRect(SKRect.Create(r.Left, r.Top + r.Height * 0.28f, r.Width, r.Height * 0.58f), 3, 3, p);
    });

    static readonly Sprite FileIcon = new("file", new SKSize(24, 24), (cv, r, col) =>
    {
        using var p = new SKPaint { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.Width * 0.09f };
        cv.DrawRoundRect(SKRect.Create(r.Left + r.Width * 0.08f, r.Top + r.Height * 0.2f, r.Width * 0.84f, r.Height * 0.6f), 3, 3, p);
        // The same paint drew the outline as a stroke; the triangle needs it switched to fill.
        p.Style = SKPaintStyle.Fill;
        using var tri = new SKPathBuilder();
        tri.MoveTo(r.Left + r.Width * 0.42f, r.Top + r.Height * 0.36f);
        tri.LineTo(r.Left + r.Width * 0.64f, r.MidY);
        tri.LineTo(r.Left + r.Width * 0.42f, r.Top + r.Height * 0.64f);
        tri.Close();
        using var path = tri.Detach();
        cv.DrawPath(path, p);
    });
}
