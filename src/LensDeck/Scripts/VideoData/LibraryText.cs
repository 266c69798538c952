using System.Buffers;
using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// The text of "videoData.json" for a list of records, byte for byte what the JSON writer gives for a
/// <see cref="VideoDataList"/>, but each record's text is kept and used again while the record's
/// fields are the same as when it was written. A star toggle in a large library then writes one
/// record anew instead of all of them. Any difference in any field (or in a list's elements) writes
/// the record anew.
/// </summary>
internal sealed class LibraryText
{
    sealed class Entry
    {
        public required byte[] Text;
        public required Snapshot Fields;
    }

    /// <summary>The field values a record's text was made from (texts by reference: they never change in place).</summary>
    sealed class Snapshot
    {
        string? videoId, path, title, originalTitle, playTime, videoResolution;
        bool isFavorite;
        int selectedThumbnailIndex;
        List<string>? thumbnailPathsList;
        string?[]? thumbnailPaths;
        List<CountdownEvent>? countdownList;
        (CountdownEvent? e, float target, float from, bool effect)[]? countdowns;

        public Snapshot(VideoData v)
        {
            (videoId, path, title, originalTitle, playTime, videoResolution) = (v.videoId, v.path, v.title, v.originalTitle, v.playTime, v.videoResolution);
            (isFavorite, selectedThumbnailIndex) = (v.isFavorite, v.selectedThumbnailIndex);
            thumbnailPathsList = v.thumbnailPaths;
            thumbnailPaths = v.thumbnailPaths?.ToArray();
            countdownList = v.countdownEvents;
            countdowns = v.countdownEvents?.Select(e => ((CountdownEvent?)e, e?.targetTime ?? 0, e?.countFrom ?? 0, e?.withEffect ?? false)).ToArray();
        }

        /// <summary>A separate record with the values taken (the worker writes it while the loop may change the original).</summary>
        public VideoData Record() => new()
        {
            videoId = videoId, path = path, title = title, originalTitle = originalTitle, playTime = playTime, videoResolution = videoResolution,
            isFavorite = isFavorite, selectedThumbnailIndex = selectedThumbnailIndex,
            thumbnailPaths = thumbnailPaths == null ? null : new List<string>(thumbnailPaths!),
            countdownEvents = countdowns?.Select(c => c.e == null ? null! : new CountdownEvent { targetTime = c.target, countFrom = c.from, withEffect = c.effect }).ToList(),
        };

        public bool Matches(VideoData v)
        {
            if (!ReferenceEquals(videoId, v.videoId) || !ReferenceEquals(path, v.path) || !ReferenceEquals(title, v.title)
                || !ReferenceEquals(originalTitle, v.originalTitle) || !ReferenceEquals(playTime, v.playTime)
                || !ReferenceEquals(videoResolution, v.videoResolution) || isFavorite != v.isFavorite
                || selectedThumbnailIndex != v.selectedThumbnailIndex) return false;
            if (!ReferenceEquals(thumbnailPathsList, v.thumbnailPaths)) return false;
            if (thumbnailPathsList != null)
            {
                if (thumbnailPathsList.Count != thumbnailPaths!.Length) return false;
                for (var i = 0; i < thumbnailPaths.Length; i++)
                    if (!ReferenceEquals(thumbnailPaths[i], thumbnailPathsList[i])) return false;
            }
            if (!ReferenceEquals(countdownList, v.countdownEvents)) return false;
            if (countdownList != null)
            {
                if (countdownList.Count != countdowns!.Length) return false;
                for (var i = 0; i < countdowns.Length; i++)
                {
                    var e = countdownList[i];
                    var (was, target, from, effect) = countdowns[i];
                    if (!ReferenceEquals(was, e)) return false;
                    if (e != null && (!e.targetTime.Equals(target) || !e.countFrom.Equals(from) || e.withEffect != effect)) return false;
                }
            }
            return true;
        }
    }

    Dictionary<VideoData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>Texts being made ahead for the list last read; taken by the first write after they are done.</summary>
    Task<Dictionary<VideoData, Entry>>? prepared;
    readonly ArrayBufferWriter<byte> record = new(4096);
    readonly ArrayBufferWriter<byte> whole = new(1 << 16);

    static readonly byte[] Head = "{\n    \"videos\": ["u8.ToArray();
    static readonly byte[] Empty = "{\n    \"videos\": []\n}"u8.ToArray();
    static readonly byte[] Between = ",\n        "u8.ToArray();
    static readonly byte[] First = "\n        "u8.ToArray();
    static readonly byte[] Tail = "\n    ]\n}"u8.ToArray();

    /// <summary>
    /// Starts making the records' texts on a worker, from copies of their values taken now. A record changed
    /// in the meantime no longer matches its copy, and its text is made anew when it is written.
    /// </summary>
    public void Prepare(List<VideoData> videos)
    {
        var taken = new List<(VideoData record, Snapshot fields)>(videos.Count);
        foreach (var v in videos)
            if (v != null) taken.Add((v, new Snapshot(v)));
        prepared = Task.Run(() =>
        {
            var made = new Dictionary<VideoData, Entry>(taken.Count, ReferenceEqualityComparer.Instance);
            var buffer = new ArrayBufferWriter<byte>(4096);
            foreach (var (v, fields) in taken)
            {
                buffer.ResetWrittenCount();
                JsonUtility.ToJsonUtf8(fields.Record(), prettyPrint: true, buffer, depth: 2);
                made[v] = new Entry { Text = buffer.WrittenSpan.ToArray(), Fields = fields };
            }
            return made;
        });
    }

    /// <summary>The texts made ahead join the kept ones once they are done (a text kept here is the newer).</summary>
    void TakePrepared()
    {
        if (prepared is not { IsCompleted: true } done) return;
        prepared = null;
        if (!done.IsCompletedSuccessfully)
        {
            Log.Warning($"library texts were not made ahead: {done.Exception?.GetBaseException().Message}");
            return;
        }
        if (entries.Count == 0) entries = done.Result;
        else foreach (var (v, e) in done.Result) entries.TryAdd(v, e);
    }

    /// <summary>The texts being made ahead (done, or null, once taken).</summary>
    internal Task? Preparing => prepared;

    /// <summary>How many records the last <see cref="Of"/> wrote anew.</summary>
    internal int MadeAnew { get; private set; }

    /// <summary>The file's text for the list; valid until the next call.</summary>
    public ReadOnlySpan<byte> Of(List<VideoData> videos)
    {
        TakePrepared();
        MadeAnew = 0;
        if (videos.Count == 0) return Empty;
        whole.ResetWrittenCount();
        whole.Write(Head);
        var next = new Dictionary<VideoData, Entry>(videos.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < videos.Count; i++)
        {
            var v = videos[i] ?? new VideoData();
            if (!next.TryGetValue(v, out var entry))
            {
                if (!entries.TryGetValue(v, out entry) || !entry.Fields.Matches(v))
                {
                    record.ResetWrittenCount();
                    JsonUtility.ToJsonUtf8(v, prettyPrint: true, record, depth: 2);
                    entry = new Entry { Text = record.WrittenSpan.ToArray(), Fields = new Snapshot(v) };
                    MadeAnew++;
                }
                next[v] = entry;
            }
            whole.Write(i == 0 ? First : Between);
            whole.Write(entry.Text);
        }
        whole.Write(Tail);
        entries = next;
        return whole.WrittenSpan;
    }
}
