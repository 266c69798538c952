using Engine.Core;
using Engine.Media;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// The in-app file browser of the all-files mode: walks the shared storage one folder at a time
/// (sub-folders, then video files; hidden entries left out), shows a picture per video row, plays a
/// muted looping preview of a tapped file and hands its real path to the import, which uses the file
/// where it lies. Only the rows in view exist; they are reused as the list scrolls.
/// A folder that cannot be read is told to the user and the browser stays where it was.
/// </summary>
public sealed class FileBrowser : SingleInstance<FileBrowser>
{
    public const string RootDirectory = "/storage/emulated/0";

    /// <summary>The video files listed, by extension (letter case ignored).</summary>
    public static readonly string[] VideoExtensions = [".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi"];

    /// <summary>Longer side of the preview's surface in pixels.</summary>
    public const int PreviewLongSide = 640;

    internal const string UnreadableTitle = "フォルダを開けません";
    internal const string EmptyFolderText = "このフォルダには動画もフォルダもありません";
    internal const string PreparingText = "読み込み中…";

    public GameObject fileBrowserUI = null!;
    public Label directoryText = null!;
    public RectTransform rowParent = null!;
    public RecyclingList rowList = null!;
    public ScrollRect scrollRect = null!;
    public GameObject emptyFolderHint = null!;
    public Button backButton = null!, cancelButton = null!;
    public Template<FileBrowserFolderRow> folderRowTemplate = null!;
    public Template<FileBrowserVideoRow> videoRowTemplate = null!;

    public GameObject previewCanvas = null!;
    public Label previewTitleText = null!, previewStatusText = null!;
    public VideoPlayer previewPlayer = null!;
    public Image previewImage = null!;
    public RatioFitter previewImageFitter = null!;
    public FrameBufferImage previewSurface = null!;
    public Button previewCloseButton = null!, previewBackgroundButton = null!, executeImportButton = null!;

    /// <summary>The folder shown, in the phone's spelling; kept while the app runs.</summary>
    public string currentDirectory = RootDirectory;

    int previewRun;

    protected override void Start()
    {
        var ui = CommonUIManager.Instance!;
        ui.SetButtonAddListener(backButton, OnUpButtonClicked);
        ui.SetButtonAddListener(cancelButton, HideFileBrowser);
        ui.SetButtonAddListener(previewCloseButton, HidePreview);
        ui.SetButtonAddListener(previewBackgroundButton, HidePreview);
        ui.SetButtonAddListener(executeImportButton, () => OnFileSelected(previewPlayer.url));
    }

    public void ShowFileBrowser()
    {
        fileBrowserUI.SetActive(true);
        if (ShowDirectory(currentDirectory)) return;
        // The last folder is gone or closed now: the nearest one above it that can be read.
        for (var up = Parent(currentDirectory); up != null; up = Parent(up))
            if (ShowDirectory(up, tellUser: false)) return;
        ShowListing(RootDirectory, new FolderListing([], []));
    }

    public void HideFileBrowser()
    {
        fileBrowserUI.SetActive(false);
        // Their pending picture jobs end at their next check.
        rowList.Clear();
    }

    /// <summary>Lists the folder and shows it; false (and the shown folder kept) when it cannot be read.</summary>
    bool ShowDirectory(string path, bool tellUser = true)
    {
        FolderListing listing;
        try { listing = SharedStorage.List(path, VideoExtensions); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Log.Warning($"フォルダを開けません: {path}: {e.Message}");
            if (tellUser)
                CommonUIManager.Instance!.ShowMessageUI(UnreadableTitle, $"{Path.GetFileName(path.TrimEnd('/'))}\n{Reason(e)}", CommonUIManager.Instance.errorIconSprite, isWait: true).Forget("folder message");
            return false;
        }
        ShowListing(path, new FolderListing(Visible(listing.Folders), Visible(listing.Files)));
        return true;
    }

    static List<string> Visible(IReadOnlyList<string> paths) => paths.Where(p => !Path.GetFileName(p).StartsWith('.')).ToList();

    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "このフォルダを読む権限がありません。",
        DirectoryNotFoundException => "フォルダが見つかりません。移動または削除された可能性があります。",
        PathTooLongException => "フォルダのパスが長すぎます。",
        _ => "フォルダの内容を読み込めませんでした。",
    };

    void ShowListing(string path, FolderListing listing)
    {
        directoryText.text = path.Replace("\\", "/");
        currentDirectory = path;
        rowList.Show(new FileBrowserRows(listing, folderRowTemplate, videoRowTemplate, f => ShowDirectory(f), p => ShowPreview(p).Forget("preview")));
        CommonUIManager.Instance!.ResetScrollPosition(scrollRect);
        emptyFolderHint.SetActive(listing.Folders.Count + listing.Files.Count == 0);
    }

    static string? Parent(string path) => path is RootDirectory or "storage/emulated/0" ? null : SharedStorage.Parent(path);

    void OnUpButtonClicked()
    {
        if (currentDirectory is RootDirectory or "storage/emulated/0") return;
        if (SharedStorage.Parent(currentDirectory) is { } parent) ShowDirectory(parent);
    }

    /// <summary>Shows the preview panel and plays the file muted and looping; completes when it plays, or when it failed (told in the panel).</summary>
    public async Task ShowPreview(string videoPath)
    {
        var run = ++previewRun;
        previewSurface.Source = null;
        previewImage.sprite = null;
        previewCanvas.SetActive(true);
        SetVideoTitle(videoPath);
        previewStatusText.text = PreparingText;
        executeImportButton.interactable = false;

        var player = previewPlayer;
        player.Stop();
        player.targetTexture = null;
        player.playOnAwake = false;
        player.isLooping = true;
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.renderMode = VideoRenderMode.Software;
        player.url = SharedStorage.ToLocalPath(videoPath);
        player.Prepare();
        while (!player.isPrepared)
        {
            if (player.lastError is { } error)
            {
                ShowPreviewError(videoPath, error);
                return;
            }
            await Wait.NextFrame(destroyCancellationToken);
            if (run != previewRun) return;
        }

        var (width, height) = (player.width, player.height);
        var aspect = player.displayAspect > 0 ? (float)player.displayAspect : (float)width / Math.Max(1, height);
        if (width < 1 || height <= 0)
        {
            Log.Error("動画の縦横サイズが取得できませんでした。");
            aspect = 16f / 9f;
        }
        var surface = aspect >= 1
            ? new VideoFrameBuffer(PreviewLongSide, Math.Max(1, (int)MathF.Round(PreviewLongSide / aspect)))
            : new VideoFrameBuffer(Math.Max(1, (int)MathF.Round(PreviewLongSide * aspect)), PreviewLongSide);
        player.targetTexture = surface;
        previewImageFitter.aspectRatio = aspect;
        player.Play();
        previewSurface.Source = surface;
        previewStatusText.text = "";
        executeImportButton.interactable = true;
    }

    void ShowPreviewError(string videoPath, VideoError error)
    {
        Log.Warning($"プレビューを再生できません: {videoPath}: {error.Reason}");
        previewStatusText.text = $"「{Path.GetFileName(videoPath)}」を再生できません。\n{ImportFailure.Describe(error)}";
    }

    /// <summary>The preview panel's title: the file's name without its extension.</summary>
    public void SetVideoTitle(string url) => previewTitleText.text = Path.GetFileNameWithoutExtension(url);

    public void HidePreview()
    {
        previewRun++;
        previewPlayer.Stop();
        previewPlayer.targetTexture = null;
        previewPlayer.url = null;
        previewSurface.Source = null;
        previewCanvas.SetActive(false);
    }

    void OnFileSelected(string? filePath)
    {
        HidePreview();
        HideFileBrowser();
        VideoImporter.Instance!.ImportVideoFromBrowser(filePath).Forget("import from the browser");
    }
}
