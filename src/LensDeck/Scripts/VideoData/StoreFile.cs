using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The file behind a store (library or playlists): reads only regular files of a sane size, keeps a
/// damaged file (or one without the store's list) aside before anything can overwrite it, never
/// writes over a file it could not read, and writes atomically through links. Remembers the stamp of
/// the file as last read or written, so a store can tell whether the file changed since. Shared by
/// <see cref="VideoEditManager"/> and <see cref="PlaylistManager"/>.
/// </summary>
internal sealed class StoreFile
{
    public enum ReadStatus
    {
        /// <summary>No file at the path.</summary>
        Missing,
        /// <summary>The file is empty or holds white space only.</summary>
        Blank,
        /// <summary>The file parsed and holds the store's list.</summary>
        Parsed,
        /// <summary>Well-formed, but without the store's list (kept aside).</summary>
        NoList,
        /// <summary>Not well-formed JSON for the record (kept aside).</summary>
        Damaged,
        /// <summary>Not read at all: no permission, not a regular file, or too large. Left alone and
        /// never written over until a later read succeeds.</summary>
        Refused,
    }

    readonly string what;
    readonly ArrayBufferWriter<byte> buffer = new(1 << 16);
    byte[]? lastRead;
    /// <summary>A damaged file could not be kept aside, or the file could not be read: do not overwrite it.</summary>
    bool writeLocked;
    FileStamp? knownStamp;

    public string FilePath { get; }

    /// <summary>The first problem found since the last <see cref="TakeNotice"/>, for a message at start.</summary>
    StoreNotice? notice;

    /// <param name="filePath">the store's file</param>
    /// <param name="what">how messages name the file, e.g. "動画データファイル"</param>
    public StoreFile(string filePath, string what)
    {
        FilePath = filePath;
        this.what = what;
    }

    string Title => what + "を読み込めませんでした。";

    public StoreNotice? TakeNotice()
    {
        var n = notice;
        notice = null;
        return n;
    }

    /// <summary>True when the file on disk is the one last read or written here (same stamp).</summary>
    public bool IsAsKnown()
    {
        if (knownStamp == null) return false;
        try { return StoredFile.StatusOf(FilePath)?.Stamp == knownStamp; }
        catch (IOException) { return false; }
    }

    /// <summary>Reads and parses the file. <paramref name="hasList"/> tells whether a parsed record holds the
    /// store's list; <paramref name="onDamaged"/> ends the error log line and says what the store goes on with.</summary>
    public ReadStatus Read<T>(out T? record, Func<T, bool> hasList, string onDamaged) where T : class
    {
        record = null;
        lastRead = null;
        knownStamp = null;
        var read = StoredFile.Read(FilePath);
        switch (read.Kind)
        {
            case StoredFileKind.Missing:
                writeLocked = false;
                return ReadStatus.Missing;
            case StoredFileKind.Read:
                break;
            default:
                Refuse(read);
                return ReadStatus.Refused;
        }
        writeLocked = false;
        var bytes = read.Bytes;
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        if (IsBlank(span))
        {
            knownStamp = read.Stamp;
            return ReadStatus.Blank;
        }
        lastRead = bytes;
        try
        {
            record = JsonUtility.FromJsonUtf8<T>(span);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            record = null;
            KeepAside($"正しいJSONではありません ({e.Message})", onDamaged,
                "壊れていたため、元のファイルを {0} として残しました。");
            return ReadStatus.Damaged;
        }
        if (record == null || !hasList(record))
        {
            record = null;
            KeepAside("一覧がありません", "新しいリストを作成します。",
                "一覧が見つからなかったため、元のファイルを {0} として残し、空のリストで始めます。");
            return ReadStatus.NoList;
        }
        knownStamp = read.Stamp;
        return ReadStatus.Parsed;
    }

    static bool IsBlank(ReadOnlySpan<byte> span)
    {
        foreach (var b in span)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    void Refuse(StoredFileRead read)
    {
        writeLocked = true;
        var name = Path.GetFileName(FilePath);
        var (log, description) = read.Kind switch
        {
            StoredFileKind.NotRegular => ($"通常のファイルではありません ({read.Reason})", $"{name} が通常のファイルではないため、読み込まずに続けます。"),
            StoredFileKind.TooLarge => ($"大きすぎます ({read.Size} バイト)", $"{name} が大きすぎる（{read.Size / (1024 * 1024)} MB）ため、読み込まずに続けます。"),
            _ => ($"読み込めません ({read.Reason})", $"{name} を開けないため、読み込まずに続けます。"),
        };
        Log.Error($"{what}を読み込めません: {FilePath}: {log}。ファイルはそのままにし、上書きしません。");
        notice ??= new StoreNotice(Title, description + "このファイルには書き込みません。");
    }

    /// <summary>
    /// Keeps the content last read aside as "name.damaged-&lt;UTC&gt;" (once per distinct content) and logs
    /// why. <paramref name="userText"/> is the message's description, {0} the kept copy's file name.
    /// Returns the kept copy's path, or null when it could not be kept (then the file is not overwritten
    /// until it can be).
    /// </summary>
    public string? KeepAside(string reason, string onDamaged, string userText)
    {
        if (lastRead == null) return null;
        var kept = AtomicFile.PreserveDamaged(FilePath, lastRead);
        if (kept is not { } k)
        {
            writeLocked = true;
            Log.Error($"{what}が{reason}: {FilePath}。元のファイルを残せなかったため、残せるまで上書きしません。{onDamaged}");
            notice ??= new StoreNotice(Title, $"{Path.GetFileName(FilePath)} を残せなかったため、このファイルには書き込みません。");
            return null;
        }
        Log.Error(k.AlreadyKept
            ? $"{what}が{reason}: {FilePath}。元のファイルは {k.Path} として残してあります。{onDamaged}"
            : $"{what}が{reason}: {FilePath}。元のファイルを {k.Path} として残しました。{onDamaged}");
        notice ??= new StoreNotice(Title, string.Format(userText, Path.GetFileName(k.Path)));
        return k.Path;
    }

    /// <summary>
    /// Writes the record as indented JSON, atomically (temporary file beside the target, flushed,
    /// renamed over it; a link is written through). A failure is logged with the path and the reason
    /// and returns false; the old file stays as it was.
    /// </summary>
    public bool Write(object record)
    {
        if (writeLocked && !TryUnlock()) return false;
        try
        {
            buffer.ResetWrittenCount();
            JsonUtility.ToJsonUtf8(record, prettyPrint: true, buffer);
            return WriteBytes(buffer.WrittenSpan);
        }
        catch (Exception e)
        {
            knownStamp = null;
            Log.Error($"{what}を保存できませんでした: {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>As <see cref="Write"/>, with the file's text already made.</summary>
    public bool WriteText(Func<ReadOnlySpan<byte>> text)
    {
        if (writeLocked && !TryUnlock()) return false;
        try
        {
            return WriteBytes(text());
        }
        catch (Exception e)
        {
            knownStamp = null;
            Log.Error($"{what}を保存できませんでした: {FilePath}: {e.Message}");
            return false;
        }
    }

    bool WriteBytes(ReadOnlySpan<byte> bytes)
    {
        try
        {
            knownStamp = AtomicFile.WriteAllBytes(FilePath, bytes);
            return true;
        }
        catch (Exception e)
        {
            knownStamp = null;
            Log.Error($"{what}を保存できませんでした: {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>A locked file may be written once it is gone or it could be kept aside after all.</summary>
    bool TryUnlock()
    {
        var read = StoredFile.Read(FilePath);
        if (read.Kind == StoredFileKind.Missing)
        {
            writeLocked = false;
            return true;
        }
        if (read.Kind == StoredFileKind.Read && lastRead != null && read.Bytes.AsSpan().SequenceEqual(lastRead)
            && AtomicFile.PreserveDamaged(FilePath, read.Bytes) is { } kept)
        {
            Log.Warning($"破損した{what}を {kept.Path} として残しました。");
            writeLocked = false;
            return true;
        }
        Log.Error($"{what}を保存できませんでした: {FilePath}: 読み込めなかったファイルは上書きしません");
        return false;
    }

    /// <summary>Deletes the file if it exists (the resets); a failure is logged and returns false.</summary>
    public bool Delete()
    {
        lastRead = null;
        knownStamp = null;
        writeLocked = false;
        if (!DataLayout.DeleteFile(FilePath)) return false;
        return true;
    }
}
