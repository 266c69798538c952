using Engine.Core;
using Engine.Media;

namespace LensDeck;

/// <summary>
/// An import that ends with a message: its title and reason, in the user's words. The message names the
/// file before the reason unless <paramref name="named"/> is false.
/// </summary>
public sealed class ImportFailure(string title, string reason, bool named = true) : Exception($"{title}: {reason}")
{
    public const string FailedToOpen = "動画を読み込めませんでした";
    public const string Failed = "インポートに失敗しました";
    public const string CopyFailed = "動画のコピーに失敗しました";
    public const string PicturesFailed = "プレビュー画像を保存できませんでした";
    public const string SaveFailed = "動画ライブラリを保存できませんでした";

    public string Title { get; } = title;
    public string Reason { get; } = reason;
    public bool Named { get; } = named;

    /// <summary>The message for any failure of the import of <paramref name="fileName"/>; never a raw exception text.</summary>
    public static (string Title, string Description) MessageOf(Exception e, string fileName) => e switch
    {
        ImportFailure f => (f.Title, f.Named ? $"{fileName}: {f.Reason}" : f.Reason),
        MediaException m => (FailedToOpen, $"{fileName}: {Describe(m.Error)}"),
        StalledException => (FailedToOpen, $"{fileName}: 読み込みが30秒以上進みません（ネットワークや外部のフォルダを確認してください）"),
        IOException or UnauthorizedAccessException => (Failed, $"{fileName}: {Describe(e)}"),
        _ => (Failed, $"{fileName}: 予期しないエラーが発生しました"),
    };

    /// <summary>The reason of a decoder failure, in the user's words.</summary>
    public static string Describe(VideoError error) => error.Kind switch
    {
        VideoErrorKind.FileMissing => "ファイルが見つかりません",
        VideoErrorKind.EmptyFile => "ファイルが空です",
        VideoErrorKind.Unreadable => "ファイルを読み込めません",
        VideoErrorKind.UnknownFormat => "対応していない形式か、壊れたファイルです",
        VideoErrorKind.LoadFailed => "ファイルを開けません",
        VideoErrorKind.NoVideo => "映像が含まれていません",
        VideoErrorKind.Timeout => "読み込みが時間内に終わりませんでした",
        VideoErrorKind.DecoderUnavailable => "動画デコーダーを利用できません",
        VideoErrorKind.LengthUnknown => "動画の長さが分かりません",
        _ => "デコードに失敗しました",
    };

    /// <summary>The reason of a file system failure, in the user's words.</summary>
    public static string Describe(Exception e) => e switch
    {
        _ when IsDiskFull(e) => "ストレージの空き容量が不足しています",
        UnauthorizedAccessException => "アクセスが拒否されました",
        FileNotFoundException or DirectoryNotFoundException => "ファイルが見つかりません",
        StalledException => "読み込みが30秒以上進みません",
        _ => "ファイルの読み書きに失敗しました",
    };

    public static bool IsDiskFull(Exception e) =>
        e is IOException io && (io.HResult is 28 or 122 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    /// <summary>The detail for the log: the decoder's reason, or the whole exception.</summary>
    public static string Detail(Exception e) => e is MediaException m ? m.Error.Reason : e.ToString();
}
