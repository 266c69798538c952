using Engine.Hosting;

namespace Engine.Platform;

/// <summary>The preferences store: integer and float entries under text keys, persisted on every write.</summary>
public static class PlayerPrefs
{
    static JsonNumberStore? store { get => SessionState.Current.Prefs; set => SessionState.Current.Prefs = value; }

    public static string FilePath => Path.Combine(AppPaths.ConfigDir, "prefs.json");
    static JsonNumberStore Store => store ??= new JsonNumberStore(FilePath);

    /// <summary>Forgets the loaded entries; the next call reads the file again.</summary>
    public static void Reload() => store = null;

    /// <summary>What was wrong with the preferences file when it was loaded; null when it was fine or missing.</summary>
    public static PrefsProblem? LoadProblem => Store.LoadProblem;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Sets and persists an entry; false when the file could not be written, and then the entry
    /// keeps its former value.</summary>
    public static bool SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>As <see cref="SetInt"/>; NaN and the infinities remove the entry (its default applies).</summary>
    public static bool SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key and persists the empty store before returning; false (and nothing
    /// removed) when the file could not be written.</summary>
    public static bool DeleteAll() => Store.DeleteAll();
    /// <summary>Every change is already on disk; this only retries a write that failed.</summary>
    public static void Save() => Store.SaveIfUnsaved();
}
