/*
 * Pins down the exact text that JsonUtility writes and what it accepts when reading. Small nested
 * record types supply the field kinds, and the tests compare whole strings, so member order,
 * spacing, escapes and number digits are all part of the contract. Reading is checked with
 * hand-written input and by round trips. The random string test relies on two local helpers, one
 * predicting the escaped text and the other the value that should come back. Writing and reading
 * are not symmetric for null: a null member is written as an empty value, while a missing or null
 * member is read as null.
 */
using System.Text;
using System.Text.Json;
using Engine.Platform;

namespace Engine.Tests;

public class JsonUtilityTests
{
    public class Leaf
    {
        public float f;
        public bool b;
    }

    /// <summary>
    /// Members are written in declaration order, so reordering these fields breaks the expected
    /// strings below.
    /// </summary>
    public class Root
    {
        public string? s;
        public int i;
        public List<string>? names;
        public List<Leaf>? leaves;
        public Leaf? one;
    }

    /// <summary>
    /// Each initial value differs from the type's default, so a reader that ran the initialisers
    /// would be told apart from one that skips them.
    /// </summary>
    public class WithInitialisers
    {
        public List<string>? list = new() { "x" };
        public string? text = "preset";
        public int number = 7;
    }

    public class Base { public int a; }
    /// <summary>
    /// Gives the writer one inherited field, one own field and three kinds of member that must not
    /// appear in the output.
    /// </summary>
    public class Derived : Base
    {
        public int b;
        [NonSerialized] public int hidden;
        public int Property { get; set; } = 5;
        public static int Static = 9;
    }

    /// <summary>
    /// Blue is 2 although it is second in the list, so the expected output shows that the numeric
    /// value is written, not the position or the name.
    /// </summary>
    public enum Colour { Red = 0, Blue = 2 }
    public class Misc
    {
        public long l;
        public double d;
        public Colour c;
        public int[]? arr;
        public byte by;
    }

    public class Text { public string? s; }

    static string Write(object o) => JsonUtility.ToJson(o, true);

    [Fact]
    public void Writes_the_indented_form_exactly()
    {
        var r = new Root
        {
            s = "a",
            i = -3,
            names = new() { "x", "y" },
            leaves = new() { new Leaf { f = 1.5f, b = true }, new Leaf() },
            one = new Leaf { f = 0.1f },
        };
        // Four spaces a level, a bare line feed on every platform and no newline at the end. A
        // whole float has no decimal point, so 0 is written as 0 and not 0.0.
        Assert.Equal(
            "{\n" +
            "    \"s\": \"a\",\n" +
            "    \"i\": -3,\n" +
            "    \"names\": [\n" +
            "        \"x\",\n" +
            "        \"y\"\n" +
            "    ],\n" +
            "    \"leaves\": [\n" +
            "        {\n" +
            "            \"f\": 1.5,\n" +
            "            \"b\": true\n" +
            "        },\n" +
            "        {\n" +
            "            \"f\": 0,\n" +
            "            \"b\": false\n" +
            "        }\n" +
            "    ],\n" +
            "    \"one\": {\n" +
            "        \"f\": 0.1,\n" +
            "        \"b\": false\n" +
            "    }\n" +
            "}", Write(r));
    }

    [Fact]
    public void Null_text_list_and_record_are_written_as_empty_values()
    {
        // The null Leaf is written out as a full record of default values, not as null or an empty
        // pair of braces.
        Assert.Equal(
            "{\n" +
            "    \"s\": \"\",\n" +
            "    \"i\": 0,\n" +
            "    \"names\": [],\n" +
            "    \"leaves\": [],\n" +
            "    \"one\": {\n" +
            "        \"f\": 0,\n" +
            "        \"b\": false\n" +
            "    }\n" +
            "}", Write(new Root()));
    }

    [Fact]
    public void Compact_form_has_no_whitespace()
    {
        Assert.Equal("{\"s\":\"\",\"i\":0,\"names\":[\"a\"],\"leaves\":[],\"one\":{\"f\":0,\"b\":false}}",
            JsonUtility.ToJson(new Root { names = new() { "a" } }, false));
    }

    [Fact]
    public void Base_fields_first_nonserialized_properties_and_statics_left_out()
    {
        // Called without the second argument, ToJson gives the compact form.
        Assert.Equal("{\"a\":1,\"b\":2}", JsonUtility.ToJson(new Derived { a = 1, b = 2, hidden = 3 }));
    }

    [Fact]
    public void Other_field_types()
    {
        // long.MinValue has more digits than a double can hold, so it survives only if integers
        // never pass through floating point.
        var m = new Misc { l = long.MinValue, d = 0.1, c = Colour.Blue, arr = new[] { 1, 2 }, by = 255 };
        Assert.Equal("{\"l\":-9223372036854775808,\"d\":0.1,\"c\":2,\"arr\":[1,2],\"by\":255}", JsonUtility.ToJson(m));
        var back = JsonUtility.FromJson<Misc>(JsonUtility.ToJson(m))!;
        Assert.Equal(long.MinValue, back.l);
        Assert.Equal(0.1, back.d);
        Assert.Equal(Colour.Blue, back.c);
        Assert.Equal(new[] { 1, 2 }, back.arr);
        Assert.Equal(255, back.by);
    }

    [Theory]
    [InlineData("日本語のタイトル", "日本語のタイトル")]
    [InlineData("😀🎬 𠮷野家", "😀🎬 𠮷野家")] // outside the BMP: written as itself, not as \u escapes
    [InlineData("quote\" back\\ slash/", "quote\\\" back\\\\ slash/")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\u0000\u0001\u001f", "\\u0000\\u0001\\u001F")]
    [InlineData("<>&'+`", "<>&'+`")] // no HTML-safe escaping
    [InlineData("\u007f\u0080\u00a0\u2028\u2029\ufeff\uffff", "\u007f\u0080\u00a0\u2028\u2029\ufeff\uffff")]
    [InlineData("é\u0301 ｶﾀｶﾅ", "é\u0301 ｶﾀｶﾅ")]
    [InlineData("\n😀\"𠮷\\", "\\n😀\\\"𠮷\\\\")]
    public void Strings_escape_only_what_JSON_requires(string value, string written)
    {
        Assert.Equal("{\"s\":\"" + written + "\"}", JsonUtility.ToJson(new Text { s = value }));
        var bytes = JsonUtility.ToJsonUtf8(new Text { s = value });
        // This decoder throws on invalid bytes instead of replacing them, so a badly encoded
        // character cannot slip through as a replacement character.
        Assert.Equal("{\"s\":\"" + written + "\"}", new UTF8Encoding(false, true).GetString(bytes));
    }

    [Fact]
    public void Lone_surrogates_become_replacement_characters()
    {
        // (not a theory: the test runner itself mangles lone surrogates in theory data)
        Assert.Equal("{\"s\":\"a\ufffdb\"}", JsonUtility.ToJson(new Text { s = "a\ud800b" }));
        // The low surrogate at the start and the high one at the end have no partner and are each
        // replaced, while the pair between them is kept as one emoji.
        Assert.Equal("{\"s\":\"\ufffd😀\ufffd\"}", JsonUtility.ToJson(new Text { s = "\udc00\ud83d\ude00\ud83d" }));
        // The character after a lone surrogate must still be escaped as usual.
        Assert.Equal("{\"s\":\"\ufffd\\n\"}", JsonUtility.ToJson(new Text { s = "\udfff\n" }));
    }

    [Fact]
    public void Utf8_without_byte_order_mark()
    {
        var bytes = JsonUtility.ToJsonUtf8(new Text { s = "日本" });
        // A byte order mark would put 0xEF here.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"s\":\"日本\"}"), bytes);
    }

    /// <summary>
    /// A plain one-character-at-a-time statement of the escaping rules, kept independent of
    /// JsonUtility so that the random test has something to compare with.
    /// </summary>
    static string ReferenceEscape(string s)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            // The pair test must come before the lone surrogate test, or both halves of a valid
            // pair would be replaced. The inner increment consumes the second half.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); continue; }
            if (char.IsSurrogate(c)) { sb.Append('\ufffd'); continue; }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("X4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Random_strings_match_the_reference_escaping_and_read_back()
    {
        // A fixed seed gives the same strings on each run, so a failure can be repeated.
        var rng = new Random(12345);
        string[] pieces = { "a", "Z", " ", "\"", "\\", "\n", "\t", "\u0001", "\u001f", "あ", "漢", "é", "😀", "𠮷", "\u2028", "\u007f", "/", "<", "\ud800", "\udfff" };
        for (var n = 0; n < 400; n++)
        {
            var sb = new StringBuilder();
            // The upper bound is exclusive: the first 350 strings have up to 39 pieces, the last
            // 50 up to 2,999.
            var len = rng.Next(0, n < 350 ? 40 : 3000); // long ones cross the writer's buffer sizes
            for (var k = 0; k < len; k++) sb.Append(pieces[rng.Next(pieces.Length)]);
            var s = sb.ToString();
            var json = JsonUtility.ToJson(new Text { s = s });
            Assert.Equal("{\"s\":\"" + ReferenceEscape(s) + "\"}", json);
            var back = JsonUtility.FromJson<Text>(json)!;
            // Compared with the sanitised text because a lone surrogate is replaced on writing and
            // cannot be recovered.
            Assert.Equal(Sanitised(s), back.s);
        }
    }

    /// <summary>
    /// Gives the text expected after a round trip: valid pairs are kept, a surrogate without its
    /// partner becomes U+FFFD, and escaping leaves no trace.
    /// </summary>
    static string Sanitised(string s)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); continue; }
            sb.Append(char.IsSurrogate(c) ? '\ufffd' : c);
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(1.1f, "1.1")]
    [InlineData(10f, "10")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(123.456f, "123.456")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "3.4028235E+38")]
    [InlineData(float.NegativeInfinity, "-3.4028235E+38")]
    public void Floats_use_the_shortest_round_trip_digits(float value, string written)
    {
        // JSON has no form for non-finite numbers, so the cases expect NaN as 0 and the infinities
        // as the largest finite float of the same sign.
        Assert.Equal("{\"f\":" + written + ",\"b\":false}", JsonUtility.ToJson(new Leaf { f = value }));
    }

    [Fact]
    public void Random_floats_read_back_to_the_same_single_precision_value()
    {
        var rng = new Random(7);
        var values = new List<float> { float.Epsilon, float.MaxValue, float.MinValue, -0f, 1e-7f, 16777217f, 0.3f, 59.999996f };
        // Random bit patterns spread over all exponents, including subnormals. Those that turn out
        // as NaN or infinity are skipped below because they do not round trip.
        for (var i = 0; i < 20000; i++) values.Add(BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue)));
        for (var i = 0; i < 5000; i++) values.Add((float)(rng.NextDouble() * 7200));
        foreach (var v in values)
        {
            if (!float.IsFinite(v)) continue;
            var back = JsonUtility.FromJson<Leaf>(JsonUtility.ToJson(new Leaf { f = v }))!;
            // Compares bits, so the last digit and the sign of zero both count. For -0, 1 / v is
            // negative infinity, its sign is -1, and 0f * -1 gives -0 again; a reader that lost
            // the sign would yield +0 and fail.
            Assert.Equal(BitConverter.SingleToInt32Bits(v == 0 ? 0f * Math.Sign(1 / v) : v), BitConverter.SingleToInt32Bits(back.f == 0 ? 0f * Math.Sign(1 / back.f) : back.f));
        }
    }

    [Fact]
    public void Reading_ignores_whitespace_order_and_unknown_members()
    {
        // Members come in a different order from the fields, and the unknown ones hold nested
        // arrays and objects, which the reader must skip as a whole to find the next member.
        var r = JsonUtility.FromJson<Root>(
            " \r\n\t{ \"one\" : {\"b\":true,\"f\":2.5,\"extra\":[1,{\"x\":null}]}, \"unknown\": {\"deep\": [[]]}, " +
            "\"names\":[\"p\",\"q\"], \"i\":42, \"s\":\"t\\u00e9\\n\\ud83d\\ude00\" }  ")!;
        Assert.Equal("té\n😀", r.s);
        Assert.Equal(42, r.i);
        Assert.Equal(new[] { "p", "q" }, r.names);
        // An absent list is left null, not made empty, unlike the empty brackets that a null list
        // is written as.
        Assert.Null(r.leaves);
        Assert.True(r.one!.b);
        Assert.Equal(2.5f, r.one.f);
    }

    [Fact]
    public void Missing_members_stay_unset_even_with_field_initialisers()
    {
        var r = JsonUtility.FromJson<WithInitialisers>("{}")!;
        // Null here, not the list holding x, shows that the record was made without running its
        // field initialisers.
        Assert.Null(r.list);
        Assert.Null(r.text);
        Assert.Equal(0, r.number);
        var full = JsonUtility.FromJson<WithInitialisers>("{\"list\":[],\"text\":\"\",\"number\":1}")!;
        Assert.Empty(full.list!);
        Assert.Equal("", full.text);
        Assert.Equal(1, full.number);
        // A new record keeps its initialisers; only reading skips them.
        Assert.Equal("preset", new WithInitialisers().text);
    }

    [Fact]
    public void Null_values_read_as_unset()
    {
        var r = JsonUtility.FromJson<Root>("{\"s\":null,\"names\":null,\"leaves\":[null],\"one\":null}")!;
        Assert.Null(r.s);
        Assert.Null(r.names);
        // A null element keeps its place in the list as a null entry, so code that walks a list
        // after reading must expect one.
        Assert.Single(r.leaves!);
        Assert.Null(r.leaves![0]);
        Assert.Null(r.one);
        Assert.Null(JsonUtility.FromJson<Root>("null"));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{\"s\":\"a\"")]
    [InlineData("{\"s\": 'a'}")]
    [InlineData("{\"s\":\"a\",}")]
    [InlineData("{\"s\":\"a\"} x")]
    [InlineData("{\"s\":\"a\"}{}")]
    [InlineData("// c\n{}")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("{\"s\":5}")]
    [InlineData("{\"i\":\"5\"}")]
    [InlineData("{\"i\":1.5}")]
    [InlineData("{\"names\":{}}")]
    [InlineData("{\"one\":[]}")]
    [InlineData("{\"leaves\":[1]}")]
    [InlineData("\u0000")]
    public void Text_that_is_not_well_formed_or_does_not_fit_throws(string json)
    {
        // The cases cover broken syntax, content after the root, comments, a root of the wrong
        // kind and members of the wrong type. Subclasses of JsonException are accepted too.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Root>(json));
    }

    [Fact]
    public void Writes_then_reads_back()
    {
        var r = new Root { s = "タイトル😀\"\\", i = int.MaxValue, names = new() { "", "𠮷" }, leaves = new() { new Leaf { f = 3.25f, b = true } }, one = new Leaf { f = -1 } };
        var back = JsonUtility.FromJson<Root>(Write(r))!;
        // Root has no value equality, so the two records are compared through their written text.
        Assert.Equal(Write(r), Write(back));
    }

    [Fact]
    public void Rejects_roots_that_are_not_records()
    {
        // A list, a string and a boxed number are each refused as a root, although the first two
        // are valid as members.
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
    }

    /// <summary>
    /// A record type that contains itself, so filling in defaults for a null next has no natural
    /// end.
    /// </summary>
    public class Cycle { public Cycle? next; }

    [Fact]
    public void A_self_referencing_null_record_does_not_recurse_forever()
    {
        // A null record is written as a record of defaults, whose own next is null as well, and so
        // on. The writer must give up with a JsonException before the stack runs out.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.ToJson(new Cycle()));
    }
}
