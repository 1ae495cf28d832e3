/*
 * Fixes the exact text and error behaviour of a JSON serializer that works on the public fields of
 * records. The nested types are sample records whose initial values are mostly not zero, so a
 * field the text leaves out can be told from one that was reset. Tests write a record and compare
 * the text, read text and check which fields changed, or do both and compare the results. Failures
 * must name the field at fault by its path. The last tests hold the UTF-8 writer to the same
 * output as the string writer, also after a failed write and with many threads at work.
 */
using System.Buffers;
using System.Numerics;
using System.Text;

namespace Shardfall.Engine.Tests;

public sealed class JsonTests
{
    public enum Rank
    {
        Bronze,
        Silver,
        /// <summary>
        /// The gap in the numbering shows that the numeric value is written, 7, and not the
        /// position 2.
        /// </summary>
        Gold = 7,
    }

    public sealed class Nested
    {
        public int n = 3;
        public string label = "inner";
    }

    public struct Cell
    {
        public int col;
        public int row;
    }

    /// <summary>
    /// The order of the fields is part of the expected text, and the initial values are what
    /// missing keys must leave behind. Changing either one breaks several tests.
    /// </summary>
    public sealed class Fixture
    {
        public int a = 1;
        public float b = 5f;
        public string c = "x";
        public List<int> d = new() { 1, 2 };
        public Nested e = new();
        public bool f = true;
        public double g = 0.1;
        public Rank h = Rank.Gold;
        public Vector2 i = new(1.5f, -2f);
        public string[] j = { "p", "q" };
        /// <summary>
        /// 2 to the power of 40 is 1099511627776, too large for an int, so it proves the full width
        /// is kept.
        /// </summary>
        public long k = 1L << 40;
        public Cell l = new() { col = 4, row = 5 };
        /// <summary>
        /// The three null fields below cover a string, a list and a record, since each kind has its
        /// own empty form in the text.
        /// </summary>
        public string? nothing;
        public List<Nested>? noList;
        public Nested? noNested;

        /// <summary>
        /// This field, the private one and the property must stay out of the text, and keys with
        /// their names must be ignored on reading.
        /// </summary>
        [NonSerialized]
        public int skipped = 9;

        private int hidden = 8;

        public int Property { get; set; } = 6;

        /// <summary>
        /// Lets a test see the private field's value without adding a field to the text.
        /// </summary>
        public int Hidden => hidden;
    }

    public class BaseRecord
    {
        public int zeta = 1;
        public int alpha = 2;
    }

    /// <summary>
    /// The names run against alphabetical order in both classes, so sorted output or derived fields
    /// placed first would show up.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord
    {
        public int beta = 3;
        public int aardvark = 4;
    }

    public sealed class Shapes
    {
        public Vector3 v3 = new(1, 2, 3);
        public Vector4 v4 = new(1, 2, 3, 4);
        public Quaternion q = Quaternion.Identity;
        public List<List<int>> grid = new() { new() { 1 }, new() { 2, 3 } };
        public List<Cell> cells = new() { new Cell { col = 1, row = 2 } };
        public byte small = 200;
        /// <summary>
        /// Exceeds the range of long and the exact range of double, so reading it through either
        /// would lose the value.
        /// </summary>
        public ulong big = ulong.MaxValue;
        public short negative = -5;
    }

    /// <summary>
    /// The first field is supported, so a refusal must come from the dictionary and name it.
    /// </summary>
    public sealed class WithDictionary
    {
        public int fine;
        public Dictionary<string, int> lookup = new();
    }

    public sealed class Node
    {
        public int value;
        public Node? next;
    }

    public sealed class FloatHolder
    {
        public float f;
        public double d;
        public Vector2 v;
    }

    [Fact]
    public void Writes_public_fields_compactly_in_declaration_order()
    {
        // A null string is written as an empty string, a null list as [] and a null record with
        // its constructor's values (n = 3, label = "inner"); null itself does not appear.
        Assert.Equal(
            "{\"a\":1,\"b\":5.0,\"c\":\"x\",\"d\":[1,2],\"e\":{\"n\":3,\"label\":\"inner\"},\"f\":true,\"g\":0.1,\"h\":7,"
            + "\"i\":{\"x\":1.5,\"y\":-2.0},\"j\":[\"p\",\"q\"],\"k\":1099511627776,\"l\":{\"col\":4,\"row\":5},"
            + "\"nothing\":\"\",\"noList\":[],\"noNested\":{\"n\":3,\"label\":\"inner\"}}",
            Json.ToJson(new Fixture()));
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        Assert.Equal("{\"zeta\":1,\"alpha\":2,\"beta\":3,\"aardvark\":4}", Json.ToJson(new DerivedRecord()));
    }

    [Fact]
    public void Vectors_quaternions_nested_lists_and_integer_widths_are_written_and_read_back()
    {
        var text = Json.ToJson(new Shapes());
        Assert.Equal(
            "{\"v3\":{\"x\":1.0,\"y\":2.0,\"z\":3.0},\"v4\":{\"x\":1.0,\"y\":2.0,\"z\":3.0,\"w\":4.0},"
            + "\"q\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"grid\":[[1],[2,3]],\"cells\":[{\"col\":1,\"row\":2}],"
            + "\"small\":200,\"big\":18446744073709551615,\"negative\":-5}",
            text);

        // The text leaves parts out on purpose. v3.y keeps 2 from the initialiser and q keeps its
        // zeros, but lists are replaced and not merged: the new cell starts from a default struct,
        // so col is 0 and not 1.
        var read = Json.FromJson<Shapes>(
            "{\"v3\":{\"x\":-1,\"z\":9.5},\"q\":{\"w\":0.5},\"grid\":[[],[7]],\"cells\":[{\"row\":8}],\"small\":1,\"big\":5,\"negative\":-300}");
        Assert.Equal(new Vector3(-1, 2, 9.5f), read.v3);
        Assert.Equal(new Quaternion(0, 0, 0, 0.5f), read.q);
        Assert.Equal(new[] { Array.Empty<int>(), new[] { 7 } }, read.grid.Select(r => r.ToArray()));
        Assert.Equal(new Cell { col = 0, row = 8 }, Assert.Single(read.cells));
        Assert.Equal((byte)1, read.small);
        Assert.Equal(5UL, read.big);
        Assert.Equal((short)-300, read.negative);
    }

    /// <summary>
    /// The text must contain a decimal point even in exponent form, so 1e20 becomes 1.0E+20. The
    /// cases include negative zero and the largest and smallest positive floats.
    /// </summary>
    [Theory]
    [InlineData(5f, "5.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(-0f, "-0.0")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1.0E-45")]
    public void Floats_use_shortest_round_trip_text_with_a_decimal_point(float value, string expected)
    {
        var text = Json.ToJson(new FloatHolder { f = value });
        Assert.Equal("{\"f\":" + expected + ",\"d\":0.0,\"v\":{\"x\":0.0,\"y\":0.0}}", text);
        // The bits are compared because -0f equals 0f under ordinary comparison, which would hide
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Json.FromJson<FloatHolder>(text).f));
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    [InlineData(1e300, "1.0E+300")]
    [InlineData(-2.0, "-2.0")]
    public void Doubles_use_shortest_round_trip_text_with_a_decimal_point(double value, string expected)
    {
        var text = Json.ToJson(new FloatHolder { d = value });
        // The trailing comma ends the number, so text with additional digits cannot pass as a
        // match.
        Assert.Contains("\"d\":" + expected + ",", text);
        Assert.Equal(value, Json.FromJson<FloatHolder>(text).d);
    }

    /// <summary>
    /// JSON has no form for these values. The last case puts one inside a vector, where the path
    /// must reach the component: "v.y".
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.0, 0f, "f")]
    [InlineData(float.PositiveInfinity, 0.0, 0f, "f")]
    [InlineData(0f, double.NegativeInfinity, 0f, "d")]
    [InlineData(0f, 0.0, float.NaN, "v.y")]
    public void NaN_and_infinity_are_refused_on_write_naming_the_field(float f, double d, float vy, string path)
    {
        var error = Assert.Throws<JsonFormatException>(() => Json.ToJson(new FloatHolder { f = f, d = d, v = new Vector2(0, vy) }));
        Assert.Equal(path, error.FieldPath);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void Round_trip_reproduces_every_value()
    {
        var original = new Fixture
        {
            a = -17,
            b = 0.3f,
            c = "quote \" backslash \\ newline \n tab \t bell \u0007 é ✓ 🚀",
            d = new() { int.MinValue, 0, int.MaxValue },
            e = new Nested { n = 11, label = "" },
            f = false,
            g = -1e-9,
            h = Rank.Silver,
            i = new Vector2(float.MaxValue, float.MinValue),
            j = Array.Empty<string>(),
            k = long.MinValue,
            l = new Cell { col = -1, row = 2 },
            noList = new() { new Nested { n = 1 }, new Nested { label = "two" } },
        };

        var text = Json.ToJson(original);
        var copy = Json.FromJson<Fixture>(text);

        // Comparing the two texts covers all written fields at once. The objects themselves may
        // differ: nothing starts as null and comes back as an empty string.
        Assert.Equal(text, Json.ToJson(copy));
        Assert.Equal(original.c, copy.c);
        Assert.Equal(original.d, copy.d);
        Assert.Equal(original.i, copy.i);
        Assert.Equal(Rank.Silver, copy.h);
        // The second entry set only its label, so its n was written as the constructor's 3.
        Assert.Equal(new[] { (1, "inner"), (3, "two") }, copy.noList!.Select(x => (x.n, x.label)));
        Assert.Equal("", copy.nothing);
        // Line breaks inside strings must be escaped, which keeps a record on a single line.
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void Missing_keys_keep_constructor_values_at_every_depth_and_unknown_keys_are_ignored()
    {
        // Unknown keys are skipped with their whole nested value. Records and structs held in
        // fields are merged: e keeps n = 3 and l keeps col = 4 while their other field changes.
        var read = Json.FromJson<Fixture>(
            "{\"a\":5,\"unknown\":{\"deep\":[1,2,{\"x\":null}]},\"e\":{\"label\":\"changed\",\"extra\":true},\"l\":{\"row\":9},\"skipped\":1,\"Property\":2,\"hidden\":3}");

        Assert.Equal(5, read.a);
        Assert.Equal(5f, read.b);
        Assert.Equal("x", read.c);
        Assert.Equal(new[] { 1, 2 }, read.d);
        Assert.Equal(3, read.e.n);
        Assert.Equal("changed", read.e.label);
        Assert.Equal(new Cell { col = 4, row = 9 }, read.l);
        Assert.Equal(9, read.skipped);
        Assert.Equal(6, read.Property);
        Assert.Equal(8, read.Hidden);
    }

    [Fact]
    public void Overwrite_changes_only_the_fields_present()
    {
        var target = new DerivedRecord { zeta = 10, alpha = 20, beta = 30, aardvark = 40 };
        Json.FromJsonOverwrite("{\"alpha\":-2,\"aardvark\":-4}", target);

        Assert.Equal((10, -2, 30, -4), (target.zeta, target.alpha, target.beta, target.aardvark));
        // A list is refused as a target whatever the text says, and with ArgumentException,
        // because the caller's argument is at fault and not the JSON.
        Assert.Throws<ArgumentException>(() => Json.FromJsonOverwrite("[]", new List<int>()));
    }

    [Fact]
    public void Null_in_the_text_reads_as_the_empty_value_for_strings_lists_and_records()
    {
        // A null record becomes a freshly constructed one, hence n = 3. Numbers and structs have
        // no such empty value, so null is an error for them, as the wrong-kind cases show.
        var read = Json.FromJson<Fixture>("{\"c\":null,\"d\":null,\"j\":null,\"e\":null}");
        Assert.Equal("", read.c);
        Assert.Empty(read.d);
        Assert.Empty(read.j);
        Assert.Equal(3, read.e.n);
    }

    /// <summary>
    /// Integers accept only plain integer text: 1.0 and 1e2 are refused although they are whole,
    /// and 3000000000 exceeds the int maximum of 2147483647. Likewise 1e39 is beyond the float
    /// range, and enums are read by number, not by name. List positions in paths count from 0, so
    /// "d[1]" is the second element.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"1\"}", "a")]
    [InlineData("{\"a\":1.5}", "a")]
    [InlineData("{\"a\":1.0}", "a")]
    [InlineData("{\"a\":1e2}", "a")]
    [InlineData("{\"a\":3000000000}", "a")]
    [InlineData("{\"a\":null}", "a")]
    [InlineData("{\"b\":\"fast\"}", "b")]
    [InlineData("{\"b\":1e39}", "b")]
    [InlineData("{\"c\":5}", "c")]
    [InlineData("{\"d\":[1,\"two\"]}", "d[1]")]
    [InlineData("{\"d\":{}}", "d")]
    [InlineData("{\"e\":{\"n\":true}}", "e.n")]
    [InlineData("{\"e\":[]}", "e")]
    [InlineData("{\"f\":1}", "f")]
    [InlineData("{\"h\":\"Gold\"}", "h")]
    [InlineData("{\"i\":{\"x\":\"1\"}}", "i.x")]
    [InlineData("{\"i\":[1,2]}", "i")]
    [InlineData("{\"noList\":[{\"n\":1},{\"n\":\"x\"}]}", "noList[1].n")]
    [InlineData("{\"l\":null}", "l")]
    public void Values_of_the_wrong_kind_are_reported_with_the_field_path(string json, string path)
    {
        var error = Assert.Throws<JsonFormatException>(() => Json.FromJson<Fixture>(json));
        Assert.Equal(path, error.FieldPath);
        Assert.IsAssignableFrom<FormatException>(error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{a:1}")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":01}")]
    [InlineData("{\"a\":NaN}")]
    [InlineData("{\"a\":1 /* note */}")]
    public void Malformed_text_is_a_format_error(string json)
    {
        var error = Assert.Throws<JsonFormatException>(() => Json.FromJson<Fixture>(json));
        // A null path separates broken syntax from a well-formed value of the wrong kind, which
        // does carry a path.
        Assert.Null(error.FieldPath);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("3")]
    [InlineData("\"text\"")]
    public void Text_that_is_not_an_object_is_refused(string json)
    {
        Assert.Throws<JsonFormatException>(() => Json.FromJson<Fixture>(json));
        Assert.Throws<JsonFormatException>(() => Json.FromJsonOverwrite(json, new Fixture()));
    }

    [Fact]
    public void Dictionaries_are_refused_naming_the_field()
    {
        var write = Assert.Throws<NotSupportedException>(() => Json.ToJson(new WithDictionary()));
        Assert.Contains("WithDictionary.lookup", write.Message);
        // The text is an empty object, so the refusal comes from the type alone and does not wait
        // until the key turns up in some data.
        var read = Assert.Throws<NotSupportedException>(() => Json.FromJson<WithDictionary>("{}"));
        Assert.Contains("WithDictionary.lookup", read.Message);
    }

    [Fact]
    public void A_record_that_contains_itself_fails_cleanly_instead_of_overflowing_the_stack()
    {
        var loop = new Node { value = 1 };
        // Following this reference has no end. The writer must stop with an exception that can be
        // caught, since a stack overflow would end the process.
        loop.next = loop;
        Assert.Throws<JsonFormatException>(() => Json.ToJson(loop));

        // The braces balance, so this is valid JSON of 101 nested objects and can only be refused
        // for its depth.
        var deep = string.Concat(Enumerable.Repeat("{\"next\":", 100)) + "{}" + new string('}', 100);
        Assert.Throws<JsonFormatException>(() => Json.FromJson<Node>(deep));

        // Ordinary nesting of a self-referring type still works, and an absent next stays null
        // instead of being filled with a new record.
        var read = Json.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2}}");
        Assert.Equal(2, read.next!.value);
        Assert.Null(read.next.next);
    }

    [Fact]
    public void Struct_records_read_and_write_at_the_top_level()
    {
        Assert.Equal("{\"col\":1,\"row\":2}", Json.ToJson(new Cell { col = 1, row = 2 }));
        // The missing col is 0 because a struct without a constructor starts from its default
        // value.
        Assert.Equal(new Cell { col = 0, row = 3 }, Json.FromJson<Cell>("{\"row\":3}"));
    }

    /// <summary>
    /// This enum and the next sit at the limits of their underlying types, so treating enum values
    /// as int would lose the first.
    /// </summary>
    public enum Wide : long
    {
        Low = long.MinValue,
    }

    public enum Small : byte
    {
        Top = 255,
    }

    public struct Sample
    {
        public float weight;
        public Wide wide;
        public Small small;
        public Vector3 at;
    }

    public sealed class Journal
    {
        public List<string> lines = new();
        public Sample sample = new() { weight = 0.3f, wide = Wide.Low, small = Small.Top, at = new Vector3(1, -2, 1e-9f) };
    }

    public static TheoryData<object> Records()
    {
        // The third line holds a lone surrogate, which has no UTF-8 form of its own; Encoding.UTF8
        // turns a raw one into U+FFFD. The UTF-8 writer must produce the same bytes as that route.
        var unicode = new Journal { lines = { "héllo ✓", "tab\tquote\"", "pair \U0001F680 lone \uD800 end", "" } };
        var many = new Journal();
        // Makes a long text of two-byte and four-byte characters. The line lengths vary with the
        // digits of i, so such characters fall at shifting offsets, where a writer working in
        // pieces could cut one in half.
        for (var i = 0; i < 3000; i++)
        {
            many.lines.Add(i % 7 == 0 ? "\U0001F680x" : "ü" + i);
        }

        return new TheoryData<object>
        {
            new Fixture(),
            new DerivedRecord(),
            new Shapes(),
            new Cell { col = -1, row = int.MaxValue },
            new FloatHolder { f = 1e20f, d = 1.0 / 3.0, v = new Vector2(-0f, 16777216f) },
            unicode,
            many,
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void WriteTo_appends_the_utf8_of_exactly_the_ToJson_text(object record)
    {
        // The string writer is the reference: its text, encoded as UTF-8, defines the correct
        // bytes.
        var expected = Encoding.UTF8.GetBytes(Json.ToJson(record));
        // The small starting size forces the buffer to grow during the larger writes.
        var buffer = new ArrayBufferWriter<byte>(16);
        buffer.Write("prefix"u8);

        Json.WriteTo(record, buffer);
        Assert.Equal("prefix"u8.ToArray().Concat(expected), buffer.WrittenSpan.ToArray());

        // Resetting the count leaves the old bytes in memory. With a different record written in
        // between, leftovers from an earlier write would show in the final comparison.
        buffer.ResetWrittenCount();
        Json.WriteTo(new DerivedRecord(), buffer);
        buffer.ResetWrittenCount();
        Json.WriteTo(record, buffer);
        Assert.Equal(expected, buffer.WrittenSpan.ToArray());
    }

    [Fact]
    public void WriteTo_appends_nothing_when_writing_fails_and_the_next_write_is_whole()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The bad value is the last component of the last field, so nearly the whole record has
        // been processed by then. A count of 0 proves that no partial output reaches the caller's
        // buffer.
        var error = Assert.Throws<JsonFormatException>(() => Json.WriteTo(new FloatHolder { v = new Vector2(0, float.NaN) }, buffer));
        Assert.Equal("v.y", error.FieldPath);
        Assert.Equal(0, buffer.WrittenCount);

        var loop = new Node { value = 1 };
        loop.next = loop;
        Assert.Throws<JsonFormatException>(() => Json.WriteTo(loop, buffer));
        Assert.Equal(0, buffer.WrittenCount);

        // Uses the same buffer after two failures, so anything they left behind would spoil this
        // text.
        Json.WriteTo(new DerivedRecord(), buffer);
        Assert.Equal(Json.ToJson(new DerivedRecord()), Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void Plans_are_shared_safely_between_threads()
    {
        var texts = new string[64];
        // Each iteration writes only its own slot, so the array needs no lock. The write, read and
        // write again put both directions under load at once, and a single distinct text means
        // that no thread saw a half-built state.
        Parallel.For(0, texts.Length, i => texts[i] = Json.ToJson(Json.FromJson<Shapes>(Json.ToJson(new Shapes()))));
        Assert.Single(texts.Distinct());
    }
}
