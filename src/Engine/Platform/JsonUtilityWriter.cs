/*
 * Writes records as UTF-8 JSON through a pooled buffer and one cached plan per record type. Record
 * looks up the plan and, for each field, writes the prepared name and runs a compiled delegate
 * that calls back into the same TextOut. Common field types bind directly to a typed method; the
 * others go through WriterOf, which leads back to Record or to the general Value. Nothing reaches
 * the caller's output until Flush, which has to be the last call.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine.Platform;

public static partial class JsonUtility
{
    /// <summary>
    /// The writer behind <see cref="ToJson"/>: UTF-8 straight into one growing buffer, with a compiled
    /// plan per record type (no reflection or boxing per value), so that a store of thousands of records
    /// is written well within a frame.
    /// </summary>
    sealed class TextOut
    {
        readonly IBufferWriter<byte> output;
        readonly bool indented;
        /// <summary>
        /// Rented from the shared pool and replaced by Grow; the first n bytes are the text so far.
        /// </summary>
        byte[] b;
        int n;

        public TextOut(IBufferWriter<byte> output, bool indented)
        {
            this.output = output;
            this.indented = indented;
            b = ArrayPool<byte>.Shared.Rent(1 << 16);
        }

        /// <summary>
        /// Output is handed over only here, so a record that throws halfway leaves the caller's
        /// buffer untouched. The fields are reset because the returned array may be rented by
        /// someone else at once.
        /// </summary>
        public void Flush()
        {
            output.Write(b.AsSpan(0, n));
            ArrayPool<byte>.Shared.Return(b);
            b = [];
            n = 0;
        }

        /// <summary>
        /// Gives at least count free bytes after the text. The caller advances n itself, and must
        /// not keep the span across another call, since Grow may swap the array.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        Span<byte> Room(int count)
        {
            if (b.Length - n < count) Grow(count);
            return b.AsSpan(n);
        }

        void Grow(int count)
        {
            // Doubling keeps the number of copies low; the second term covers a single large
            // request. With 65,536 bytes, n = 65,530 and count = 20, it asks for 131,072.
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(b.Length * 2, n + count));
            b.AsSpan(0, n).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(b);
            b = bigger;
        }

        void Byte(byte c)
        {
            Room(1)[0] = c;
            n++;
        }

        void Raw(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(Room(bytes.Length));
            n += bytes.Length;
        }

        void Line(int depth)
        {
            if (!indented) return;
            // A line break plus four spaces per level: depth 2 takes 9 bytes.
            var span = Room(1 + depth * 4);
            span[0] = (byte)'\n';
            span.Slice(1, depth * 4).Fill((byte)' ');
            n += 1 + depth * 4;
        }

        // ------------------------------------------------------------ values

        public void String(string? s)
        {
            s ??= "";
            Byte((byte)'"');
            // Start of the stretch not yet written. Characters that need no escape are encoded
            // together: a"b becomes Run of a, Escape of the quote, Run of b. Cutting there cannot
            // split a surrogate pair, as no escaped character is a surrogate.
            var start = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var c = s[i];
                if (c >= 0x20 && c != '"' && c != '\\') continue;
                Run(s.AsSpan(start, i - start));
                Escape(c);
                start = i + 1;
            }
            Run(s.AsSpan(start));
            Byte((byte)'"');
        }

        /// <summary>Characters that need no escape; a lone surrogate becomes U+FFFD (UTF-8 cannot hold it).</summary>
        void Run(ReadOnlySpan<char> run)
        {
            if (run.IsEmpty) return;
            // A UTF-16 unit needs at most three bytes: a pair takes four for two units, and U+FFFD
            // takes three.
            n += Encoding.UTF8.GetBytes(run, Room(run.Length * 3));
        }

        void Escape(char c)
        {
            var span = Room(6);
            span[0] = (byte)'\\';
            var two = c switch { '"' => '"', '\\' => '\\', '\b' => 'b', '\f' => 'f', '\n' => 'n', '\r' => 'r', '\t' => 't', _ => '\0' };
            if (two != '\0')
            {
                span[1] = (byte)two;
                n += 2;
                return;
            }
            span[1] = (byte)'u'; span[2] = (byte)'0'; span[3] = (byte)'0';
            span[4] = (byte)"0123456789ABCDEF"[c >> 4];
            span[5] = (byte)"0123456789ABCDEF"[c & 0xF];
            n += 6;
        }

        public void Bool(bool v) => Raw(v ? "true"u8 : "false"u8);

        public void Long(long v)
        {
            // Twenty bytes hold the longest value, the minimum long with its sign; the largest
            // ulong also has twenty digits.
            v.TryFormat(Room(20), out var k, default, CultureInfo.InvariantCulture);
            n += k;
        }

        public void ULong(ulong v)
        {
            v.TryFormat(Room(20), out var k, default, CultureInfo.InvariantCulture);
            n += k;
        }

        public void Float(float v)
        {
            // Finite runs first because NaN and the infinities would otherwise be formatted as
            // words, which JSON does not allow.
            Finite(v).TryFormat(Room(32), out var k, default, CultureInfo.InvariantCulture);
            n += k;
        }

        public void Double(double v)
        {
            Finite(v).TryFormat(Room(32), out var k, default, CultureInfo.InvariantCulture);
            n += k;
        }

        public void Decimal(decimal v)
        {
            v.TryFormat(Room(40), out var k, default, CultureInfo.InvariantCulture);
            n += k;
        }

        /// <summary>
        /// Needed although Long would do: an expression tree does not widen int to long by itself,
        /// so the compiled call wants a method that takes int.
        /// </summary>
        public void Int(int v) => Long(v);

        public void StringList(IEnumerable<string?>? items, int depth) => Items(items, depth, String);

        /// <summary>
        /// Items are written by the declared element type, so fields added by a derived class do
        /// not appear. A null item becomes a record with unset members.
        /// </summary>
        public void RecordList(IEnumerable? items, Type element, int depth) =>
            Items(items?.Cast<object?>(), depth, item => Record(item, element, depth + 1));

        public void List(IEnumerable? items, Type element, int depth) =>
            Items(items?.Cast<object?>(), depth, item => Value(item, element, depth + 1));

        /// <summary>"[", each item on a line of its own one level deeper, "]"; an empty list stays "[]".</summary>
        void Items<T>(IEnumerable<T>? items, int depth, Action<T> write)
        {
            // Depth is that of the line holding the bracket; items go one level deeper and the
            // closing bracket returns to it. A null sequence gives the same [] as an empty one.
            Byte((byte)'[');
            var any = false;
            if (items != null)
                foreach (var item in items)
                {
                    if (any) Byte((byte)',');
                    any = true;
                    Line(depth + 1);
                    write(item);
                }
            if (any) Line(depth);
            Byte((byte)']');
        }

        public void Record(object? value, Type type, int depth)
        {
            // Stops endless recursion with an exception. Null records are expanded too, so a class
            // with a field of its own type also ends here, even when that field is null.
            if (depth > MaxDepth) throw new JsonException($"records nest deeper than {MaxDepth} levels (a cycle?)");
            value ??= RuntimeHelpers.GetUninitializedObject(type);
            // The plain lookup serves the usual case; PlanOf builds the plan on the first use of a
            // type.
            var plan = Plans.TryGetValue(type, out var known) ? known : PlanOf(type);
            Byte((byte)'{');
            for (var i = 0; i < plan.Length; i++)
            {
                if (i > 0) Byte((byte)',');
                Line(depth + 1);
                Raw(indented ? plan[i].NameIndented : plan[i].NameCompact);
                plan[i].Write(this, value, depth + 1);
            }
            if (plan.Length > 0) Line(depth);
            Byte((byte)'}');
        }

        /// <summary>Any supported value by its declared type (the path for what the plans do not specialise).</summary>
        public void Value(object? value, Type type, int depth)
        {
            // A null nullable is written as its underlying type's default, so an empty int? gives
            // 0.
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null)
            {
                type = underlying;
                value ??= Activator.CreateInstance(type);
            }
            if (type == typeof(string)) { String((string?)value); return; }
            if (type == typeof(bool)) { Bool((bool)value!); return; }
            if (type.IsEnum) { Long(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.SByte: case TypeCode.Int16: case TypeCode.Int32: case TypeCode.Int64:
                    Long(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
                case TypeCode.Byte: case TypeCode.UInt16: case TypeCode.UInt32: case TypeCode.UInt64:
                    ULong(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); return;
                case TypeCode.Single: Float((float)value!); return;
                case TypeCode.Double: Double((double)value!); return;
                case TypeCode.Decimal: Decimal((decimal)value!); return;
                case TypeCode.Char: String(((char)value!).ToString()); return;
            }
            if (ElementType(type) is { } element)
            {
                if (element == typeof(string)) StringList((IEnumerable<string?>?)value, depth);
                else List((IEnumerable?)value, element, depth);
                return;
            }
            if (IsRecordType(type)) { Record(value, type, depth); return; }
            // Reached, for example, by a dictionary field: it is enumerable, hence no record, and
            // not one of the list types. The error comes when the value is written, not when the
            // plan is built.
            throw new NotSupportedException($"JsonUtility cannot write a field of type {type}");
        }
    }

    /// <summary>One member of a record: its name as written and a compiled writer of its value.</summary>
    sealed record FieldPlan(byte[] NameIndented, byte[] NameCompact, Action<TextOut, object, int> Write);

    /// <summary>
    /// Shared by all threads and kept for the life of the process. Threads that meet a new type
    /// together may each build a plan, but one is stored and used by all.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldPlan[]> Plans = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<TextOut, object?, int>> Writers = new();

    static FieldPlan[] PlanOf(Type type) => Plans.GetOrAdd(type, t => SerializedFields(t).Select(f => Plan(t, f)).ToArray());

    /// <summary>A writer for values of a declared type: lists of records and records go straight to the
    /// element's plan, everything else through <see cref="TextOut.Value"/>.</summary>
    static Action<TextOut, object?, int> WriterOf(Type type) => Writers.GetOrAdd(type, t =>
    {
        // Lists of structs are left to Value, which picks the writer item by item. The nullable
        // tests matter below: Nullable<int> would pass IsRecordType and be written as a record.
        // Nested plans are not built here but on first write, so types that refer to each other do
        // not recurse.
        if (Nullable.GetUnderlyingType(t) == null && ElementType(t) is { } element && IsRecordType(element) && !element.IsValueType)
            return (w, v, d) => w.RecordList((IEnumerable?)v, element, d);
        if (Nullable.GetUnderlyingType(t) == null && IsRecordType(t)) return (w, v, d) => w.Record(v, t, d);
        return (w, v, d) => w.Value(v, t, d);
    });

    static FieldPlan Plan(Type owner, FieldInfo f)
    {
        var nameBuffer = new ArrayBufferWriter<byte>();
        // The name goes through the normal string writer once, so it is quoted and escaped like
        // any value.
        var nameOut = new TextOut(nameBuffer, false);
        nameOut.String(f.Name);
        nameOut.Flush();
        var quoted = nameBuffer.WrittenSpan.ToArray();
        var w = Expression.Parameter(typeof(TextOut), "w");
        var o = Expression.Parameter(typeof(object), "o");
        var d = Expression.Parameter(typeof(int), "d");
        // The record arrives as object: a struct is read in place inside its box, a class is cast
        // to the type that owns the plan.
        var field = Expression.Field(owner.IsValueType ? Expression.Unbox(o, owner) : Expression.Convert(o, owner), f);
        var t = f.FieldType;
        // The typed branches pass the field without boxing. The last one boxes value types, such
        // as uint or an enum, to fit the shared delegate, whose writer is fixed in the plan as a
        // constant.
        Expression body =
            t == typeof(string) ? Call(w, nameof(TextOut.String), field)
            : t == typeof(bool) ? Call(w, nameof(TextOut.Bool), field)
            : t == typeof(int) ? Call(w, nameof(TextOut.Int), field)
            : t == typeof(long) ? Call(w, nameof(TextOut.Long), field)
            : t == typeof(float) ? Call(w, nameof(TextOut.Float), field)
            : t == typeof(double) ? Call(w, nameof(TextOut.Double), field)
            : ElementType(t) == typeof(string) ? Call(w, nameof(TextOut.StringList), Expression.Convert(field, typeof(IEnumerable<string?>)), d)
            : Expression.Invoke(Expression.Constant(WriterOf(t)), w, Expression.Convert(field, typeof(object)), d);
        // Compiling is slow next to writing a value, which is why plans are cached.
        var write = Expression.Lambda<Action<TextOut, object, int>>(body, w, o, d).Compile();
        return new FieldPlan([.. quoted, .. ": "u8], [.. quoted, (byte)':'], write);
    }

    /// <summary>
    /// The method is found by name alone, so those used here must stay public and without
    /// overloads, and their parameters must match the argument types given in Plan.
    /// </summary>
    static MethodCallExpression Call(ParameterExpression w, string method, params Expression[] args) =>
        Expression.Call(w, typeof(TextOut).GetMethod(method)!, args);
}
