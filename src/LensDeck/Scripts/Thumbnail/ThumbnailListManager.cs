using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace LensDeck;

/// <summary>
/// Fills the thumbnail chooser: the selection grid with one cell per stored picture (read on a worker,
/// one cell a frame, kept while the same video is shown again) and the confirmation panel's picture.
/// </summary>
public sealed class ThumbnailListManager : SingleInstance<ThumbnailListManager>
{
    /// <summary>Grid pictures are decoded no wider than their cell's pixels (a long video has hundreds,
    /// and a picture drawn much smaller than its pixels looks rough), the confirmation's no wider than
    /// this; a sprite's size stays the file's.</summary>
    public const int ConfirmPictureWidth = 960;

    public Template<ThumbnailButton> thumbnailCellTemplate = null!;
    public Transform thumbnailParent = null!;
    public GridLayout gridLayout = null!;
    public Template<Image> confirmCellTemplate = null!;
    public Transform thumbnailConfirmParent = null!;
    /// <summary>The widest the confirmation picture may be shown (its panel's width).</summary>
    public float confirmMaxWidth = float.MaxValue;
    public Sprite defaultThumbnail = null!;

    readonly List<Sprite> gridPictures = new();
    Sprite? confirmPicture;

    protected override void OnDestroyed()
    {
        DisposeGridPictures();
        confirmPicture?.Dispose();
    }

    /// <summary>Builds the grid for the video; completes at once when it already shows that video.</summary>
    public async Task CreateThumbnailListAsync(VideoData videoData)
    {
        if (ShowsVideo(videoData))
        {
            // the same video may come as another record (the favourites list holds copies)
            foreach (var cell in Cells()) cell.SetUp(videoData, cell.thumbnailIndex);
            return;
        }
        var common = CommonUIManager.Instance!;
        common.ShowLoadingUI("サムネイルリスト生成中", "準備しています…");
        common.DeleteScrollContent(thumbnailParent);
        DisposeGridPictures();
        await Wait.NextFrame();
        var paths = videoData.thumbnailPaths ?? new List<string>();
        Sprite? first = null;
        if (paths.Count > 0)
        {
            first = await LoadThumbnailPictureAsync(paths[0]);
            if (first != null)
            {
                var h = gridLayout.cellSize.Y;
                var aspect = first.Size.Width / first.Size.Height;
                gridLayout.cellSize = new Vector2(h * aspect, h);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Grid cellSize を {0}x{1} に設定しました (aspect: {2})", h * aspect, h, aspect));
            }
        }
        for (var i = 0; i < paths.Count; i++)
        {
            common.UpdateDescriptionText($"サムネイル生成中… {i + 1}/{paths.Count}");
            var cell = thumbnailCellTemplate.Instantiate(thumbnailParent);
            var picture = i == 0 ? first : await LoadThumbnailPictureAsync(paths[i]);
            if (cell.gameObject.IsDestroyed) return;
            if (picture != null) gridPictures.Add(picture);
            cell.image.sprite = picture;
            cell.SetUp(videoData, i);
            common.SetButtonAddListener(cell.button, cell.OnClick);
            await Wait.NextFrame();
        }
        common.HideLoadingUI();
    }

    /// <summary>Empties the grid when it shows this video (the video is gone).</summary>
    public void Forget(VideoData videoData)
    {
        if (!ShowsVideo(videoData)) return;
        CommonUIManager.Instance!.DeleteScrollContent(thumbnailParent);
        DisposeGridPictures();
    }

    bool ShowsVideo(VideoData videoData)
    {
        var first = Cells().FirstOrDefault();
        return first?.currentVideoData is { } shown && shown.path == videoData.path && shown.videoId == videoData.videoId;
    }

    IEnumerable<ThumbnailButton> Cells()
    {
        foreach (var child in thumbnailParent.Children)
            if (!child.gameObject.IsDestroyed && child.gameObject.GetComponent<ThumbnailButton>() is { } cell) yield return cell;
    }

    /// <summary>Fills the confirmation panel with the picture at the index, at its own size (the
    /// placeholder when it is missing).</summary>
    public void ShowThumbnailConfirmUI(VideoData videoData, int thumbnailIndex)
    {
        CommonUIManager.Instance!.DeleteScrollContent(thumbnailConfirmParent);
        confirmPicture?.Dispose();
        confirmPicture = null;
        var paths = videoData.thumbnailPaths;
        var path = paths != null && thumbnailIndex >= 0 && thumbnailIndex < paths.Count ? paths[thumbnailIndex] : "";
        var picture = LoadThumbnailPicture(path);
        if (!ReferenceEquals(picture, defaultThumbnail)) confirmPicture = picture;
        if (thumbnailConfirmParent.gameObject.GetComponent<GridLayout>() is { } grid)
        {
            var size = new Vector2(picture.Size.Width, picture.Size.Height);
            // a picture wider than the panel is shown as wide as the panel, in its shape
            if (size.X > confirmMaxWidth) size *= confirmMaxWidth / size.X;
            grid.cellSize = size;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Confirm用 Grid cellSize 設定: ({0}, {1})", size.X, size.Y));
        }
        var cell = confirmCellTemplate.Instantiate(thumbnailConfirmParent);
        cell.sprite = picture;
        if (cell.gameObject.GetComponent<Button>() is { } button) button.enabled = false;
    }

    /// <summary>Reads and decodes a picture on a worker; null (with a warning) when the file is missing
    /// or is not a picture.</summary>
    public async Task<Sprite?> LoadThumbnailPictureAsync(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("Thumbnail not found: " + path);
            return null;
        }
        var width = GridPixelWidth();
        var (sprite, problem) = await Task.Run(() => Read(path, width));
        if (problem != null) Log.Warning(problem);
        return sprite;
    }

    int GridPixelWidth()
    {
        var scale = Canvas.Of(thumbnailParent.gameObject)?.ScaleFactor ?? 1f;
        return Math.Max(1, (int)MathF.Ceiling(gridLayout.cellSize.X * Math.Max(1f, scale)));
    }

    /// <summary>As <see cref="LoadThumbnailPictureAsync"/> but on the loop, and the placeholder when missing.</summary>
    Sprite LoadThumbnailPicture(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("サムネイルが見つかりません: " + path);
            return defaultThumbnail;
        }
        var (sprite, problem) = Read(path, ConfirmPictureWidth);
        if (problem != null) Log.Warning(problem);
        return sprite ?? defaultThumbnail;
    }

    /// <summary>A regular file of bounded size, decoded no wider than <paramref name="maxWidth"/>; the
    /// sprite keeps the file's pixel size.</summary>
    static (Sprite?, string?) Read(string path, int maxWidth)
    {
        var read = StoredFile.Read(path);
        if (read.Kind != StoredFileKind.Read) return (null, $"サムネイルを読み込めません: {path}: {read.Reason}");
        try
        {
            var sprite = Sprite.FromEncoded(Path.GetFileName(path), read.Bytes, maxWidth);
            return sprite == null ? (null, "サムネイルを読み込めません（画像ではありません）: " + path) : (sprite, null);
        }
        catch (Exception e)
        {
            return (null, $"サムネイルを読み込めません: {path}: {e.Message}");
        }
    }

    void DisposeGridPictures()
    {
        foreach (var cell in Cells()) cell.image.sprite = null;
        foreach (var p in gridPictures) p.Dispose();
        gridPictures.Clear();
    }
}
