using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// A flat JSON object of integer and float entries kept in one file, rewritten atomically on every
/// change. A missing file is empty; an unreadable or malformed one is logged, kept aside and read as empty.
/// </summary>
public sealed class JsonNumberStore
{
    readonly Dictionary<string, long> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, double> floats = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public string FilePath { get; }

    public JsonNumberStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public void Load()
    {
        ints.Clear(); floats.Clear(); order.Clear();
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            Log.Error($"cannot read {FilePath}: {e.Message}; using empty settings");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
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
                    Log.Warning($"{FilePath}: entry \"{p.Name}\" is not a number; ignored");
                    continue;
                }
                var raw = p.Value.GetRawText();
                Remember(p.Name);
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt64(out var l)) ints[p.Name] = l;
                else floats[p.Name] = p.Value.GetDouble();
            }
        }
        catch (JsonException e)
        {
            var kept = AtomicFile.PreserveDamaged(FilePath);
            Log.Error($"{FilePath} is not valid JSON ({e.Message}); using empty settings" + (kept != null ? $"; the damaged file is kept as {kept}" : ""));
            ints.Clear(); floats.Clear(); order.Clear();
        }
    }

    void Remember(string key)
    {
        if (!ints.ContainsKey(key) && !floats.ContainsKey(key)) order.Add(key);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        floats.TryGetValue(key, out var v) ? (float)v : defaultValue;

    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        Remember(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        Remember(key);
        floats[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key)) { order.Remove(key); Save(); }
    }

    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); order.Clear();
        Save();
    }

    bool unsaved;

    /// <summary>Writes again only when an earlier write failed (every change is written at once).</summary>
    public bool SaveIfUnsaved() => !unsaved || Save();

    /// <summary>Writes every entry; a failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        unsaved = true;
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
