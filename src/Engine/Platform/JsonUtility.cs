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
public static class JsonUtility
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
    public static void ToJsonUtf8(object obj, bool prettyPrint, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!IsRecordType(type)) throw new ArgumentException($"JsonUtility writes records with fields, not {type}", nameof(obj));
        using var w = new Utf8JsonWriter(output, prettyPrint ? IndentedOptions : CompactOptions);
        WriteRecord(w, obj, type, 0);
    }

    static readonly JsonWriterOptions IndentedOptions = WriterOptions(true), CompactOptions = WriterOptions(false);

    static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        IndentCharacter = ' ',
        IndentSize = 4,
        NewLine = "\n",
        Encoder = MinimalEscapingEncoder.Instance,
        SkipValidation = false,
        MaxDepth = MaxDepth + 2,
    };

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

    static void WriteRecord(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        if (depth > MaxDepth) throw new JsonException($"records nest deeper than {MaxDepth} levels (a cycle?)");
        value ??= RuntimeHelpers.GetUninitializedObject(type);
        w.WriteStartObject();
        foreach (var f in SerializedFields(type))
        {
            w.WritePropertyName(Sanitize(f.Name));
            WriteValue(w, f.GetValue(value), f.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            type = underlying;
            value ??= Activator.CreateInstance(type);
        }

        if (type == typeof(string)) { WriteString(w, (string?)value ?? ""); return; }
        if (type == typeof(bool)) { w.WriteBooleanValue((bool)value!); return; }
        if (type.IsEnum) { w.WriteRawValue(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte: case TypeCode.Int16: case TypeCode.Int32: case TypeCode.Int64:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case TypeCode.Byte: case TypeCode.UInt16: case TypeCode.UInt32: case TypeCode.UInt64:
                w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); return;
            case TypeCode.Single:
                w.WriteNumberValue(Finite((float)value!)); return;
            case TypeCode.Double:
                w.WriteNumberValue(Finite((double)value!)); return;
            case TypeCode.Decimal:
                w.WriteNumberValue((decimal)value!); return;
            case TypeCode.Char:
                WriteString(w, ((char)value!).ToString()); return;
        }
        if (ElementType(type) is { } element)
        {
            w.WriteStartArray();
            if (value is IEnumerable items)
                foreach (var item in items) WriteValue(w, item, element, depth + 1);
            w.WriteEndArray();
            return;
        }
        if (IsRecordType(type)) { WriteRecord(w, value, type, depth); return; }
        throw new NotSupportedException($"JsonUtility cannot write a field of type {type}");
    }

    static void WriteString(Utf8JsonWriter w, string s) => w.WriteStringValue(Sanitize(s));

    /// <summary>Replaces lone surrogates (not encodable in UTF-8) with U+FFFD.</summary>
    static string Sanitize(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i >= s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (var j = 0; j < s.Length; j++)
        {
            var c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[++j]); continue; }
            sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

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

    /// <summary>
    /// Escapes only quotation mark, backslash and U+0000..U+001F. Inputs are sanitised first: the
    /// writer mishandles lone surrogates with a custom encoder (it drops the rest of the string).
    /// </summary>
    sealed class MinimalEscapingEncoder : JavaScriptEncoder
    {
        public static readonly MinimalEscapingEncoder Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 12;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (var i = 0; i < textLength; i++)
            {
                var c = text[i];
                if (c < 0x20 || c == '"' || c == '\\') return i;
            }
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            Span<char> tmp = stackalloc char[12];
            int n;
            switch (unicodeScalar)
            {
                case '"': tmp[0] = '\\'; tmp[1] = '"'; n = 2; break;
                case '\\': tmp[0] = '\\'; tmp[1] = '\\'; n = 2; break;
                case '\b': tmp[0] = '\\'; tmp[1] = 'b'; n = 2; break;
                case '\f': tmp[0] = '\\'; tmp[1] = 'f'; n = 2; break;
                case '\n': tmp[0] = '\\'; tmp[1] = 'n'; n = 2; break;
                case '\r': tmp[0] = '\\'; tmp[1] = 'r'; n = 2; break;
                case '\t': tmp[0] = '\\'; tmp[1] = 't'; n = 2; break;
                default:
                    if (unicodeScalar < 0x20)
                    {
                        tmp[0] = '\\'; tmp[1] = 'u'; tmp[2] = '0'; tmp[3] = '0';
                        tmp[4] = "0123456789ABCDEF"[unicodeScalar >> 4];
                        tmp[5] = "0123456789ABCDEF"[unicodeScalar & 0xF];
                        n = 6;
                    }
                    else if (unicodeScalar < 0x10000)
                    {
                        tmp[0] = (char)unicodeScalar; n = 1;
                    }
                    else
                    {
                        n = new Rune(unicodeScalar).EncodeToUtf16(tmp);
                    }
                    break;
            }
            if (n > bufferLength) { numberOfCharactersWritten = 0; return false; }
            for (var i = 0; i < n; i++) buffer[i] = tmp[i];
            numberOfCharactersWritten = n;
            return true;
        }
    }
}
