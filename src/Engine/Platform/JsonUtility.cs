using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Platform;

/// <summary>
/// JSON for plain records with public fields (the engine's counterpart of a game engine's JSON utility).
///
/// Writing (<see cref="ToJson"/>): every public instance field of a record, base class first, in
/// declaration order; fields marked [NonSerialized] are left out. Supported field types: string, bool,
/// the integer types, float, double, decimal, enums (written as their number), nested records (classes or
/// structs with public fields), arrays and lists of any of these. A record always carries all its
/// members: a null string is written as "", a null list or array as [], a null nested record as a
/// record whose members are all unset. The indented form has one member or element per line, four
/// spaces per level, "name": value, [] / {} for empty arrays / records, "\n" line breaks and no line
/// break after the root's closing brace. Strings escape only what JSON requires: quotation mark,
/// backslash and the control characters U+0000 to U+001F (\b \f \n \r \t, the others as \u00XX);
/// every other character, non-ASCII and outside the BMP included, is written as itself in UTF-8. A
/// lone surrogate cannot be written in UTF-8 and becomes U+FFFD. Floats and doubles are written with
/// the shortest digits that read back to the same value; NaN becomes 0 and the infinities become the
/// type's largest finite value, since JSON has no number for them.
///
/// Reading (<see cref="FromJson{T}"/>): a general reader. Whitespace and member order do not matter,
/// unknown members are ignored, and a member that is missing leaves its field unset (null, false, 0):
/// records are created without running their constructors or field initialisers. The text "null"
/// gives null. Text that is not well-formed JSON, or whose values do not fit the fields, throws
/// <see cref="JsonException"/>.
/// </summary>
public static partial class JsonUtility
{
    const int MaxDepth = 64;

    static readonly JsonSerializerOptions ReadOptions = CreateReadOptions();

    public static string ToJson(object obj, bool prettyPrint = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        ToJsonUtf8(obj, prettyPrint, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The same as <see cref="ToJson"/>, as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] ToJsonUtf8(object obj, bool prettyPrint = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        ToJsonUtf8(obj, prettyPrint, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Appends the UTF-8 text of <see cref="ToJson"/> to <paramref name="output"/> (no copy through
    /// a string: callers that write often keep one buffer and clear it).</summary>
    public static void ToJsonUtf8(object obj, bool prettyPrint, IBufferWriter<byte> output) => ToJsonUtf8(obj, prettyPrint, output, 0);

    /// <summary>As above, indented as a record nested <paramref name="depth"/> levels deep (its members at
    /// depth + 1), for callers that write a larger document piece by piece.</summary>
    public static void ToJsonUtf8(object obj, bool prettyPrint, IBufferWriter<byte> output, int depth)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!IsRecordType(type)) throw new ArgumentException($"JsonUtility writes records with fields, not {type}", nameof(obj));
        var w = new TextOut(output, prettyPrint);
        w.Record(obj, type, depth);
        w.Flush();
    }

    /// <summary>Reads UTF-8 JSON text straight from bytes (no text copy of the whole input); otherwise as
    /// <see cref="FromJson{T}"/>. Bytes that are not UTF-8 throw <see cref="JsonException"/>.</summary>
    public static T? FromJsonUtf8<T>(ReadOnlySpan<byte> json) where T : class
    {
        if (!IsRecordType(typeof(T))) throw new ArgumentException($"JsonUtility reads records with fields, not {typeof(T)}");
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new JsonException("the text is not UTF-8");
        return JsonSerializer.Deserialize<T>(json, ReadOptions);
    }

    public static T? FromJson<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!IsRecordType(typeof(T))) throw new ArgumentException($"JsonUtility reads records with fields, not {typeof(T)}");
        return JsonSerializer.Deserialize<T>(json, ReadOptions);
    }

    // ---------------------------------------------------------------- writing

    static float Finite(float f) => float.IsNaN(f) ? 0f : float.IsPositiveInfinity(f) ? float.MaxValue : float.IsNegativeInfinity(f) ? float.MinValue : f;
    static double Finite(double d) => double.IsNaN(d) ? 0d : double.IsPositiveInfinity(d) ? double.MaxValue : double.IsNegativeInfinity(d) ? double.MinValue : d;

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] SerializedFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (!IsNonSerialized(f)) fields.Add(f);
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    /// <summary>[NonSerialized] fields are left out, as a game engine's serializer does.</summary>
#pragma warning disable SYSLIB0050 // the attribute is used as a marker only, not for formatter serialization
    static bool IsNonSerialized(FieldInfo f) => f.IsNotSerialized;
#pragma warning restore SYSLIB0050

    static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>))
                return type.GetGenericArguments()[0];
        }
        return null;
    }

    static bool IsRecordType(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && !type.IsAbstract && !type.IsInterface && !type.IsPointer
        && type != typeof(string) && type != typeof(decimal) && !type.IsGenericTypeDefinition && ElementType(type) == null
        && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    // ---------------------------------------------------------------- reading

    static JsonSerializerOptions CreateReadOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            // Only public fields are members, as when writing.
            for (var i = info.Properties.Count - 1; i >= 0; i--)
            {
                var p = info.Properties[i];
                if (p.AttributeProvider is not FieldInfo f || IsNonSerialized(f)) info.Properties.RemoveAt(i);
            }
            // Missing members stay unset: no constructor and no field initialiser runs.
            if (!info.Type.IsValueType)
            {
                var t = info.Type;
                info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(t);
            }
        });
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = MaxDepth + 2,
        };
    }

    // ---------------------------------------------------------------- helpers
}
