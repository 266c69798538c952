using Engine.Core;
using Engine.Platform;

namespace LensDeck;

/// <summary>
/// One entry of the preferences store: its key in prefs.json, its type and the value read while the key
/// is absent. Every write persists at once; a failed one leaves the former value (memory and file agree).
/// </summary>
public abstract class UserSetting(string key)
{
    public string Key { get; } = key;

    /// <summary>The entry's type as prefs.json holds it ("int" or "float").</summary>
    public abstract string StoredType { get; }

    /// <summary>The key exists, whatever its value.</summary>
    public bool IsStored => PlayerPrefs.HasKey(Key);

    protected StoreResult StoreInt(int value) => PlayerPrefs.SetInt(Key, value) ? StoreResult.Done : StoreResult.WriteFailed;
    protected StoreResult StoreFloat(float value) => PlayerPrefs.SetFloat(Key, value) ? StoreResult.Done : StoreResult.WriteFailed;

    protected void LogTaken(string stored, string expected, string used) =>
        Log.Warning($"prefs: \"{Key}\" = {stored} is {expected}; {used} is used");
}

/// <summary>
/// A yes/no stored as the integer 1 or 0, read as true only for exactly 1 (any other value is false).
/// <paramref name="logOthers"/>: a value other than 0 or 1 is also logged (a hand-edited file).
/// </summary>
public sealed class BoolSetting(string key, bool absent, bool logOthers = false) : UserSetting(key)
{
    public bool Default => absent;
    public override string StoredType => "int";

    public bool Read()
    {
        if (!logOthers) return PlayerPrefs.GetInt(Key, absent ? 1 : 0) == 1;
        var v = PlayerPrefs.GetFloat(Key, absent ? 1f : 0f);
        if (v is 0f or 1f) return v == 1f;
        LogTaken($"{v}", "neither 0 nor 1", absent ? "1 (on)" : "0 (off)");
        return absent;
    }

    public StoreResult Write(bool value) => StoreInt(value ? 1 : 0);
}

/// <summary>A whole number; with a range, a stored value outside it is taken to the nearest end and logged.
/// Without one it is read raw. <paramref name="outsideIsDefault"/>: a value outside reads as the default instead,
/// for numbers that name a choice, where the nearest end would be another choice (never "every address" for a 3).</summary>
public sealed class IntSetting(string key, int absent, int min = int.MinValue, int max = int.MaxValue, bool outsideIsDefault = false) : UserSetting(key)
{
    public int Default => absent;
    public int Min => min;
    public int Max => max;
    public bool HasRange => min != int.MinValue || max != int.MaxValue;
    public bool OutsideIsDefault => outsideIsDefault;
    public override string StoredType => "int";

    public int Clamp(int value) => Math.Clamp(value, min, max);

    public int Read()
    {
        var v = PlayerPrefs.GetInt(Key, absent);
        if (v >= min && v <= max) return v;
        var used = outsideIsDefault ? absent : Clamp(v);
        LogTaken($"{v}", $"outside {min} … {max}", $"{used}");
        return used;
    }

    /// <summary>Stored as passed: callers keep their value in range with <see cref="Clamp"/>.</summary>
    public StoreResult Write(int value) => StoreInt(value);
}

/// <summary>A number in a range: a stored value outside it is taken to the nearest end and logged; the
/// panels clamp with <see cref="Clamp"/> and map their 0 … 1 sliders with <see cref="FromFraction"/>.</summary>
public sealed class FloatSetting(string key, float absent, float min, float max) : UserSetting(key)
{
    public float Default => absent;
    public float Min => min;
    public float Max => max;
    public override string StoredType => "float";

    /// <summary>Into the range; NaN (no number at all) gives the default.</summary>
    public float Clamp(float value) => float.IsNaN(value) ? absent : Math.Clamp(value, min, max);

    /// <summary>A slider's 0 … 1 onto the range (NaN gives the default).</summary>
    public float FromFraction(float fraction) => float.IsNaN(fraction) ? absent : min + Math.Clamp(fraction, 0f, 1f) * (max - min);

    /// <summary>A value onto a slider's 0 … 1.</summary>
    public float ToFraction(float value) => max > min ? (Clamp(value) - min) / (max - min) : 0f;

    public float Read()
    {
        var v = PlayerPrefs.GetFloat(Key, absent);
        if (v >= min && v <= max) return v;
        var used = Clamp(v);
        LogTaken($"{v}", $"outside {min} … {max}", $"{used}");
        return used;
    }

    /// <summary>Stored as passed, without clamping (the reader clamps).</summary>
    public StoreResult Write(float value) => StoreFloat(value);
}
