using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The file behind a store (library or playlists): strict reading, atomic whole-file writes, and
/// keeping a damaged file aside before anything can overwrite it. Shared by <see cref="VideoEditManager"/>
/// and <see cref="PlaylistManager"/>; not part of the system's own interfaces.
/// </summary>
internal sealed class StoreFile
{
    public enum ReadStatus
    {
        /// <summary>No file at the path.</summary>
        Missing,
        /// <summary>The file exists but could not be read (logged as an error).</summary>
        Unreadable,
        /// <summary>The file is empty or holds white space only.</summary>
        Blank,
        /// <summary>The file is not well-formed JSON for the record (logged; kept aside).</summary>
        Damaged,
        /// <summary>The text parsed; the record may still be null (the text "null").</summary>
        Parsed,
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly string what;
    /// <summary>The damaged content that was last kept aside (so a second read does not copy it again).</summary>
    byte[]? keptDamagedBytes;
    string? keptDamagedAs;
    /// <summary>A damaged file is on disk that could not be kept aside: do not overwrite it.</summary>
    bool damagedNotKept;

    public string FilePath { get; }

    /// <param name="filePath">the store's file</param>
    /// <param name="what">how the log names the file, e.g. "動画データファイル"</param>
    public StoreFile(string filePath, string what)
    {
        FilePath = filePath;
        this.what = what;
    }

    /// <summary>Reads and parses the file. <paramref name="onDamaged"/> ends the error log line and says
    /// what the store goes on with.</summary>
    public ReadStatus Read<T>(out T? record, string onDamaged) where T : class
    {
        record = null;
        if (!File.Exists(FilePath)) return ReadStatus.Missing;
        string text;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}を読み込めません: {FilePath}: {e.Message}");
            return ReadStatus.Unreadable;
        }
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
            text = StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            // Not UTF-8: damaged as well, and decoding with replacement characters would lose it.
            ReportDamaged(bytes, $"UTF-8 ではありません ({e.Message})", onDamaged);
            return ReadStatus.Damaged;
        }
        if (string.IsNullOrWhiteSpace(text)) return ReadStatus.Blank;
        try
        {
            record = JsonUtility.FromJson<T>(text);
            return ReadStatus.Parsed;
        }
        catch (JsonException e)
        {
            ReportDamaged(bytes, e.Message, onDamaged);
            return ReadStatus.Damaged;
        }
    }

    void ReportDamaged(byte[] content, string reason, string onDamaged)
    {
        if (keptDamagedBytes != null && content.AsSpan().SequenceEqual(keptDamagedBytes) && keptDamagedAs != null && File.Exists(keptDamagedAs))
        {
            Log.Error($"{what}が正しいJSONではありません: {FilePath}: {reason}。元のファイルは {keptDamagedAs} として残してあります。{onDamaged}");
            return;
        }
        var kept = AtomicFile.PreserveDamaged(FilePath);
        if (kept != null)
        {
            keptDamagedBytes = content;
            keptDamagedAs = kept;
            damagedNotKept = false;
            Log.Error($"{what}が正しいJSONではありません: {FilePath}: {reason}。元のファイルを {kept} として残しました。{onDamaged}");
        }
        else
        {
            damagedNotKept = true;
            Log.Error($"{what}が正しいJSONではありません: {FilePath}: {reason}。元のファイルを残せなかったため、残せるまで上書きしません。{onDamaged}");
        }
    }

    /// <summary>
    /// Writes the record as indented JSON, atomically (temporary file in the same folder, flushed,
    /// renamed over the old one). A failure is logged with the path and the reason and returns false;
    /// the old file stays as it was.
    /// </summary>
    public bool Write(object record)
    {
        if (damagedNotKept)
        {
            if (File.Exists(FilePath))
            {
                if (AtomicFile.PreserveDamaged(FilePath) is not { } kept)
                {
                    Log.Error($"{what}を保存できませんでした: {FilePath}: 破損した元のファイルを残せないため上書きしません");
                    return false;
                }
                Log.Warning($"破損した{what}を {kept} として残しました。");
            }
            damagedNotKept = false;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonUtility.ToJson(record, prettyPrint: true));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{what}を保存できませんでした: {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the file if it exists (the resets); a failure is logged and returns false.</summary>
    public bool Delete()
    {
        keptDamagedBytes = null;
        keptDamagedAs = null;
        damagedNotKept = false;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}を削除できませんでした: {FilePath}: {e.Message}");
            return false;
        }
    }
}
