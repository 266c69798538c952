using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Why a preferences file was not taken as it stood.</summary>
public enum PrefsProblemKind
{
    /// <summary>Not well-formed: kept aside (see <see cref="PrefsProblem.KeptAs"/>) and read as empty.</summary>
    Damaged,
    /// <summary>Could not be read, is not a regular file, or is too large: left alone, never written over.</summary>
    Refused,
}

public sealed record PrefsProblem(PrefsProblemKind Kind, string FilePath, string? KeptAs, string Reason);

/// <summary>
/// A flat JSON object of integer and float entries kept in one file, rewritten atomically on every
/// change. A missing file is empty; a malformed one is logged, kept aside and read as empty; one that
/// cannot be read (or is no regular file, or is too large) is left alone, read as empty and never
/// written over. NaN and the infinities (as NaN / Infinity tokens, or numbers beyond the float range)
/// read as absent, so the caller's default applies.
/// </summary>
public sealed class JsonNumberStore
{
    readonly Dictionary<string, long> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, double> floats = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    /// <summary>The file on disk was not read; writing would lose it.</summary>
    bool writeLocked;

    public string FilePath { get; }

    /// <summary>What was wrong with the file at the last load; null when it was read (or missing).</summary>
    public PrefsProblem? LoadProblem { get; private set; }

    public JsonNumberStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public void Load()
    {
        ints.Clear(); floats.Clear(); order.Clear();
        writeLocked = false;
        LoadProblem = null;
        var read = StoredFile.Read(FilePath, 1024 * 1024);
        switch (read.Kind)
        {
            case StoredFileKind.Missing:
                return;
            case StoredFileKind.Read:
                break;
            default:
                writeLocked = true;
                LoadProblem = new PrefsProblem(PrefsProblemKind.Refused, FilePath, null, read.Reason);
                Log.Error($"cannot read {FilePath} ({read.Kind}: {read.Reason}); using default settings and leaving the file as it is");
                return;
        }
        try
        {
            var bytes = read.Bytes.AsSpan();
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("the file is not UTF-8");
            using var doc = JsonDocument.Parse(WithoutNamedFloats(Encoding.UTF8.GetString(bytes)));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.True || p.Value.ValueKind == JsonValueKind.False)
                {
                    Remember(p.Name);
                    ints[p.Name] = p.Value.GetBoolean() ? 1 : 0;
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    Log.Warning($"{FilePath}: entry \"{p.Name}\" is not a number; its default applies");
                    continue;
                }
                var raw = p.Value.GetRawText();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt64(out var l))
                {
                    Remember(p.Name);
                    ints[p.Name] = l;
                }
                else if (p.Value.TryGetDouble(out var d) && double.IsFinite(d) && float.IsFinite((float)d))
                {
                    Remember(p.Name);
                    floats[p.Name] = d;
                }
                else Log.Warning($"{FilePath}: entry \"{p.Name}\" is not a finite number; its default applies");
            }
        }
        catch (JsonException e)
        {
            ints.Clear(); floats.Clear(); order.Clear();
            var kept = AtomicFile.PreserveDamaged(FilePath, read.Bytes);
            if (kept == null) writeLocked = true;
            LoadProblem = new PrefsProblem(kept == null ? PrefsProblemKind.Refused : PrefsProblemKind.Damaged, FilePath, kept?.Path, e.Message);
            Log.Error($"{FilePath} is not valid JSON ({e.Message}); using default settings" + (kept is { } k ? $"; the damaged file is kept as {k.Path}" : "; the file is left as it is"));
        }
    }

    /// <summary>NaN, Infinity and -Infinity outside strings (as other tools write them) become null, which
    /// reads as absent.</summary>
    static string WithoutNamedFloats(string text)
    {
        if (text.IndexOf("NaN", StringComparison.Ordinal) < 0 && text.IndexOf("Infinity", StringComparison.Ordinal) < 0) return text;
        var sb = new StringBuilder(text.Length);
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; sb.Append(c); continue; }
            var word = string.CompareOrdinal(text, i, "-Infinity", 0, 9) == 0 ? 9
                : string.CompareOrdinal(text, i, "Infinity", 0, 8) == 0 ? 8
                : string.CompareOrdinal(text, i, "NaN", 0, 3) == 0 ? 3 : 0;
            if (word > 0) { sb.Append("null"); i += word - 1; continue; }
            sb.Append(c);
        }
        return sb.ToString();
    }

    void Remember(string key)
    {
        if (!ints.ContainsKey(key) && !floats.ContainsKey(key)) order.Add(key);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    /// <summary>A whole number in the file (hand-edited "volume": 1) is a float too.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        floats.TryGetValue(key, out var v) ? (float)v : ints.TryGetValue(key, out var i) ? i : defaultValue;

    /// <summary>Sets the entry and writes the file; false when the write failed, and then the entry is as
    /// it was (memory and file agree).</summary>
    public bool SetInt(string key, int value) => Change(() =>
    {
        floats.Remove(key);
        Remember(key);
        ints[key] = value;
    });

    /// <summary>As <see cref="SetInt"/>. A value that is not a finite number removes the entry instead: JSON
    /// has no such number, and the key's default is the nearest truth.</summary>
    public bool SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"{FilePath}: \"{key}\" = {value} is not a finite number; the entry is removed");
            return DeleteKey(key);
        }
        return Change(() =>
        {
            ints.Remove(key);
            Remember(key);
            floats[key] = value;
        });
    }

    public bool DeleteKey(string key) => !HasKey(key) || Change(() =>
    {
        ints.Remove(key);
        floats.Remove(key);
        order.Remove(key);
    });

    public bool DeleteAll() => Change(() =>
    {
        ints.Clear(); floats.Clear(); order.Clear();
    });

    /// <summary>Applies a change and writes; a failed write puts every entry back.</summary>
    bool Change(Action change)
    {
        var (oldInts, oldFloats, oldOrder) = (new Dictionary<string, long>(ints), new Dictionary<string, double>(floats), order.ToList());
        change();
        if (Save()) return true;
        ints.Clear(); floats.Clear(); order.Clear();
        foreach (var kv in oldInts) ints[kv.Key] = kv.Value;
        foreach (var kv in oldFloats) floats[kv.Key] = kv.Value;
        order.AddRange(oldOrder);
        unsaved = false;
        return false;
    }

    bool unsaved;

    /// <summary>Writes again only when an earlier write failed (every change is written at once).</summary>
    public bool SaveIfUnsaved() => !unsaved || Save();

    /// <summary>Writes every entry; a failure is logged.</summary>
    public bool Save()
    {
        unsaved = true;
        if (writeLocked)
        {
            Log.Error($"cannot write {FilePath}: the file on disk could not be read and is left as it is");
            return false;
        }
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var key in order)
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append("    ").Append(JsonSerializer.Serialize(key)).Append(": ");
            if (ints.TryGetValue(key, out var l)) sb.Append(l.ToString(CultureInfo.InvariantCulture));
            else sb.Append(FormatFloat((float)floats[key]));
        }
        sb.Append(first ? "}" : "\n}");
        sb.Append('\n');
        try
        {
            AtomicFile.WriteAllText(FilePath, sb.ToString());
            unsaved = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"cannot write {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Shortest text that reads back to the same float, always with a decimal point.</summary>
    static string FormatFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return "0.0";
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
