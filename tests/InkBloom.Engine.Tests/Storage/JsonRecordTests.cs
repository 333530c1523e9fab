/*
 * Pins down how JsonRecord turns plain objects with public fields into compact JSON and back.
 * Deserialize is strict: it throws a JsonRecordException whose Path names the offending value,
 * with "$" for the whole text. DeserializeTolerant keeps what fits and adds the misfits to a list
 * the caller passes in, but still throws when there is no record to return. The record classes at
 * the end are the test data, and their field order and initial values appear literally in the
 * expected strings, so changing them changes the tests.
 */
using System.Numerics;

namespace InkBloom.Engine.Tests.Storage;

public sealed class JsonRecordTests
{
    [Fact]
    public void Writes_public_fields_in_declared_order_as_compact_json()
    {
        var player = new PlayerRecord { level = 3, name = "x" };
        player.items.Add(new ItemRecord { a = 1 });

        // tempData has no fields and still appears as {}, so an empty record is written rather
        // than left out.
        Assert.Equal("{\"level\":3,\"name\":\"x\",\"items\":[{\"a\":1}],\"tempData\":{}}", JsonRecord.Serialize(player));
        Assert.Equal("{\"zeta\":1,\"alpha\":\"a\",\"mid\":true,\"beta\":0.5}", JsonRecord.Serialize(new OrderedRecord()));
    }

    [Fact]
    public void Leaves_out_properties_private_static_readonly_and_non_serialized_fields()
    {
        var record = new HidingRecord();

        // The inherited field comes before the one declared in the derived class.
        Assert.Equal("{\"inherited\":1,\"own\":2}", JsonRecord.Serialize(record));

        // The text offers a new value for the hidden members too. Only inherited and own may take
        // theirs, and the others must keep their initial values.
        var read = JsonRecord.Deserialize<HidingRecord>(
            "{\"inherited\":10,\"own\":20,\"Property\":1,\"secret\":1,\"shared\":1,\"transientFlag\":false,\"fixedValue\":1}");
        Assert.Equal(10, read.inherited);
        Assert.Equal(20, read.own);
        Assert.Equal(9, read.Property);
        Assert.Equal(3, read.Secret());
        Assert.Equal(4, HidingRecord.shared);
        Assert.True(read.transientFlag);
        Assert.Equal(5, read.fixedValue);
    }

    [Fact]
    public void Every_primitive_type_round_trips_at_its_limits()
    {
        // Integers sit at the end of their range where a wrong conversion shows: the minimum for
        // signed types, the maximum for unsigned ones. The decimal is decimal.MaxValue, which a
        // detour through double would round. The string mixes quotes, a backslash, a line break
        // and a character outside the basic plane, which takes two UTF-16 units.
        var record = new AllTypesRecord
        {
            flag = true,
            i8 = sbyte.MinValue,
            u8 = byte.MaxValue,
            i16 = short.MinValue,
            u16 = ushort.MaxValue,
            i32 = int.MinValue,
            u32 = uint.MaxValue,
            i64 = long.MinValue,
            u64 = ulong.MaxValue,
            f = float.MaxValue,
            d = double.Epsilon,
            m = 79228162514264337593543950335m,
            c = '✓',
            s = "é \"quoted\" \\ \n 😀",
            mood = Mood.Angry,
            maybe = 42,
        };

        var read = JsonRecord.Deserialize<AllTypesRecord>(JsonRecord.Serialize(record));

        Assert.Equivalent(record, read, strict: true);
        // An unset nullable must come back as null and not as 0.
        Assert.Null(JsonRecord.Deserialize<AllTypesRecord>(JsonRecord.Serialize(new AllTypesRecord())).maybe);
    }

    [Fact]
    public void Numbers_use_their_shortest_form_and_enums_are_numbers()
    {
        var json = JsonRecord.Serialize(new AllTypesRecord { f = 0.3f, d = 0.1, mood = Mood.Happy, s = "a+b<c>" });

        Assert.Contains("\"f\":0.3,", json, StringComparison.Ordinal);
        Assert.Contains("\"d\":0.1,", json, StringComparison.Ordinal);
        Assert.Contains("\"s\":\"a+b<c>\"", json, StringComparison.Ordinal);
        Assert.Contains("\"mood\":2,", json, StringComparison.Ordinal);
        // Reading goes by the number as well, including a negative one.
        Assert.Equal(Mood.Angry, JsonRecord.Deserialize<AllTypesRecord>("{\"mood\":-3}").mood);
    }

    public static TheoryData<double> Reals => new()
    {
        0, -0.0, 0.1, 1.0 / 3.0, float.Epsilon, double.Epsilon, float.MaxValue, double.MinValue, 123456.789, 1e-300,
        double.NaN, double.PositiveInfinity, double.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Reals))]
    public void Floats_and_doubles_round_trip_bit_for_bit(double value)
    {
        // The cast adds edge cases of its own: double.MinValue becomes negative infinity, while
        // 1e-300 and double.Epsilon become 0.
        var single = (float)value;

        var read = JsonRecord.Deserialize<AllTypesRecord>(JsonRecord.Serialize(new AllTypesRecord { f = single, d = value }));

        // Comparing bits tells -0.0 from 0.0, which compare as equal numbers, and checks that NaN
        // keeps its exact pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(single), BitConverter.SingleToInt32Bits(read.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(read.d));
    }

    [Fact]
    public void Missing_keys_keep_the_constructor_and_initializer_values()
    {
        // Fields absent from the text keep what construction gave them, so a record can gain a
        // field and still read older text.
        var empty = JsonRecord.Deserialize<PlayerRecord>("{}");
        Assert.Equal(1, empty.level);
        Assert.Equal("Me", empty.name);
        Assert.NotNull(empty.items);
        Assert.Empty(empty.items);
        Assert.NotNull(empty.tempData);

        var partial = JsonRecord.Deserialize<PlayerRecord>("{\"name\":\"q\"}");
        Assert.Equal(1, partial.level);
        Assert.Equal("q", partial.name);

        // The same holds inside lists and nested records: the list element takes x = 3 but keeps
        // its label, and the empty inner object keeps x = 7.
        var nested = JsonRecord.Deserialize<NestedRecord>("{\"list\":[{\"x\":3}],\"inner\":{}}");
        Assert.Equal(3, nested.list[0].x);
        Assert.Equal("inner", nested.list[0].label);
        Assert.Equal(7, nested.inner.x);
        Assert.Equal("start", nested.constructed);
    }

    [Fact]
    public void Unknown_keys_are_ignored_whatever_they_hold()
    {
        // "LEVEL" comes after "level", so matching names without regard to case would overwrite 5
        // with 9. Unknown keys also appear inside an item and inside tempData, to show that
        // skipping works at depth.
        const string json = "{\"zzz\":{\"a\":[1,{\"b\":[{}]}]},\"level\":5,\"extra\":[[],[{\"q\":null}]],\"name\":\"q\","
            + "\"n\":null,\"t\":true,\"LEVEL\":9,\"items\":[{\"a\":1,\"unknown\":{\"deep\":[1,\"x\"]}}],\"tempData\":{\"later\":[3]}}";

        var read = JsonRecord.Deserialize<PlayerRecord>(json);

        Assert.Equal(5, read.level);
        Assert.Equal("q", read.name);
        Assert.Equal(1, Assert.Single(read.items).a);
        // Writing the record again shows that unknown keys are not carried along.
        Assert.Equal("{\"level\":5,\"name\":\"q\",\"items\":[{\"a\":1}],\"tempData\":{}}", JsonRecord.Serialize(read));
    }

    [Fact]
    public void Nested_records_lists_arrays_and_dictionaries_round_trip()
    {
        var record = new NestedRecord
        {
            inner = new InnerRecord { x = -1, label = "top" },
            list = [new InnerRecord { x = 1 }, new InnerRecord { x = 2, label = "two" }],
            array = [new InnerRecord { label = "in array" }],
            numbers = [3, 1, 2],
            words = ["b", "a"],
            grid = [[1, 2], [], [3]],
            counts = new() { ["z"] = 1, ["a"] = 2 },
            byName = new() { ["one"] = new InnerRecord { x = 11 } },
            point = new PointRecord { x = 4, y = -5 },
            position = new Vector2(0.25f, -8f),
        };

        var json = JsonRecord.Serialize(record);
        var read = JsonRecord.Deserialize<NestedRecord>(json);

        // Comparing the two texts also catches a change of order in the dictionaries, which the
        // equivalence check may not notice.
        Assert.Equal(json, JsonRecord.Serialize(read));
        Assert.Equivalent(record, read, strict: true);
        Assert.Contains("\"grid\":[[1,2],[],[3]]", json, StringComparison.Ordinal);
        // Entries keep the order they were added in, with z before a, and are not sorted.
        Assert.Contains("\"counts\":{\"z\":1,\"a\":2}", json, StringComparison.Ordinal);
        // Vector2 is handled like a record through its public fields X and Y, with their capital
        // letters.
        Assert.Contains("\"position\":{\"X\":0.25,\"Y\":-8}", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Nulls_are_written_as_empty_values_except_records()
    {
        var record = new NestedRecord { inner = null!, list = null!, array = null!, words = null!, counts = null! };
        var text = new AllTypesRecord { s = null! };

        var json = JsonRecord.Serialize(record);

        // A null list or array becomes [] and a null dictionary {}, but a null record stays null,
        // because an empty object would read back as a record with its initial values.
        Assert.StartsWith("{\"inner\":null,\"list\":[],\"array\":[],\"numbers\":[],\"words\":[],\"grid\":[],\"counts\":{},", json, StringComparison.Ordinal);
        Assert.Contains("\"s\":\"\"", JsonRecord.Serialize(text), StringComparison.Ordinal);
        // Null for a list or array reads as an empty one, so callers can loop over it without a
        // null check.
        var read = JsonRecord.Deserialize<NestedRecord>("{\"inner\":null,\"list\":null,\"array\":null}");
        Assert.Null(read.inner);
        Assert.Empty(read.list);
        Assert.Empty(read.array);
        Assert.Equal("", JsonRecord.Deserialize<AllTypesRecord>("{\"s\":null}").s);
    }

    /// <summary>
    /// Covers blank and cut-off text, content after the end of the record, and loose forms that
    /// some parsers accept: single quotes, bare keys, a trailing comma, a leading zero and
    /// comments.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"level\":}")]
    [InlineData("{\"level\":1")]
    [InlineData("{\"items\":[{\"a\":1}")]
    [InlineData("nul")]
    [InlineData("{\"level\":1}}")]
    [InlineData("{\"level\":1}{}")]
    [InlineData("{'level':1}")]
    [InlineData("{level:1}")]
    [InlineData("{\"level\":1,}")]
    [InlineData("{\"level\":01}")]
    [InlineData("// note\n{}")]
    [InlineData("{\"name\":\"unterminated}")]
    public void Malformed_json_throws_JsonRecordException(string json)
    {
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<PlayerRecord>(json));

        // Broken syntax is reported for the text as a whole, even when the fault sits beside a
        // particular key.
        Assert.Equal("$", ex.Path);
        Assert.Contains("not valid JSON", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the JSON is well formed but a value does not suit its field. 1e10 is a whole number,
    /// yet it exceeds the int maximum of 2147483647. In paths, list positions count from 0, so the
    /// second item is items[1].
    /// </summary>
    [Theory]
    [InlineData("{\"level\":\"3\"}", "$.level")]
    [InlineData("{\"level\":3.5}", "$.level")]
    [InlineData("{\"level\":1e10}", "$.level")]
    [InlineData("{\"level\":true}", "$.level")]
    [InlineData("{\"name\":5}", "$.name")]
    [InlineData("{\"items\":{}}", "$.items")]
    [InlineData("{\"items\":[{\"a\":1},{\"a\":false}]}", "$.items[1].a")]
    [InlineData("{\"tempData\":[]}", "$.tempData")]
    [InlineData("[]", "$")]
    [InlineData("null", "$")]
    [InlineData("3", "$")]
    public void Values_of_the_wrong_shape_throw_JsonRecordException_naming_the_value(string json, string path)
    {
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<PlayerRecord>(json));

        Assert.Equal(path, ex.Path);
    }

    /// <summary>
    /// Each value is just outside what its field can hold: a byte ends at 255, a float near 3.4e38,
    /// and a char takes one UTF-16 unit. Enum names are refused because enums are stored as
    /// numbers, and a struct field such as point cannot be null.
    /// </summary>
    [Theory]
    [InlineData("{\"u8\":256}", "$.u8")]
    [InlineData("{\"u32\":-1}", "$.u32")]
    [InlineData("{\"f\":1e39}", "$.f")]
    [InlineData("{\"c\":\"ab\"}", "$.c")]
    [InlineData("{\"mood\":\"Happy\"}", "$.mood")]
    [InlineData("{\"point\":null}", "$.point")]
    [InlineData("{\"f\":\"\\uDCD8\"}", "$.f")]
    public void Numbers_out_of_range_and_other_misfits_throw(string json, string path)
    {
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<MisfitRecord>(json));

        Assert.Equal(path, ex.Path);
    }

    /// <summary>
    /// Both texts escape half of a surrogate pair. When the bad text is a key, it cannot be used in
    /// a path, so the path stops at the object that holds it.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\\uD800\"}", "$.name")]
    [InlineData("{\"items\":[{\"a\":1,\"\\uDC00\":2}]}", "$.items[0]")]
    public void Text_that_is_not_valid_utf16_throws_JsonRecordException(string json, string path)
    {
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<PlayerRecord>(json));

        Assert.Equal(path, ex.Path);
    }

    [Fact]
    public void A_deep_value_under_an_unknown_key_is_skipped()
    {
        // 500 levels are more than a record may have, as the next test shows with 200, but the
        // depth limit does not apply to a value that is only skipped.
        var deep = new string('[', 500) + new string(']', 500);

        var read = JsonRecord.Deserialize<PlayerRecord>("{\"later\":" + deep + ",\"level\":4}");

        Assert.Equal(4, read.level);
    }

    [Fact]
    public void A_record_nested_past_the_limit_throws_instead_of_recursing_on()
    {
        // Gives {"next":{"next": and so on, 200 deep, ending in null. The text is valid JSON, so
        // the refusal comes from the record depth limit.
        var json = string.Concat(Enumerable.Repeat("{\"next\":", 200)) + "null" + new string('}', 200);

        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<LinkRecord>(json));

        Assert.Contains("at most " + JsonRecord.MaxDepth + " levels", ex.Message, StringComparison.Ordinal);
    }

    // Each stored text has one value that does not fit; the rest must come through.
    public static TheoryData<string, string, string> OneMisfit => new()
    {
        { "{\"level\":\"3\",\"name\":\"q\",\"items\":[{\"a\":1}]}", "$.level", "{\"level\":1,\"name\":\"q\",\"items\":[{\"a\":1}],\"tempData\":{}}" },
        { "{\"level\":3,\"name\":5,\"items\":[{\"a\":1}]}", "$.name", "{\"level\":3,\"name\":\"Me\",\"items\":[{\"a\":1}],\"tempData\":{}}" },
        { "{\"level\":3,\"items\":{\"a\":1}}", "$.items", "{\"level\":3,\"name\":\"Me\",\"items\":[],\"tempData\":{}}" },
        { "{\"level\":3,\"items\":[{\"a\":1},{\"a\":false},{\"a\":3}]}", "$.items[1].a", "{\"level\":3,\"name\":\"Me\",\"items\":[{\"a\":1},{\"a\":0},{\"a\":3}],\"tempData\":{}}" },
        { "{\"level\":3,\"items\":[{\"a\":1},7,{\"a\":3}]}", "$.items[1]", "{\"level\":3,\"name\":\"Me\",\"items\":[{\"a\":1},{\"a\":3}],\"tempData\":{}}" },
        { "{\"level\":3,\"items\":[null,{\"a\":3}]}", "$.items[0]", "{\"level\":3,\"name\":\"Me\",\"items\":[{\"a\":3}],\"tempData\":{}}" },
        { "{\"level\":3,\"tempData\":[]}", "$.tempData", "{\"level\":3,\"name\":\"Me\",\"items\":[],\"tempData\":{}}" },
        { "{\"level\":3,\"tempData\":null}", "$.tempData", "{\"level\":3,\"name\":\"Me\",\"items\":[],\"tempData\":{}}" },
        { "{\"level\":3,\"name\":\"\\uD800\"}", "$.name", "{\"level\":3,\"name\":\"Me\",\"items\":[],\"tempData\":{}}" },
    };

    /// <summary>
    /// A misfit in a field leaves its initial value, so a level of "3" gives 1. A list element of
    /// the wrong kind is dropped, so [{"a":1},7,{"a":3}] keeps two items, while an element that is
    /// a record with one bad field stays, with that field at its initial 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneMisfit))]
    public void Tolerant_reading_keeps_every_value_that_fits_and_names_the_one_that_does_not(string json, string path, string kept)
    {
        var problems = new List<JsonRecordException>();

        var read = JsonRecord.DeserializeTolerant<PlayerRecord>(json, problems);

        // Serializing the result compares all fields at once, so damage to a neighbour of the
        // misfit would show too.
        Assert.Equal(kept, JsonRecord.Serialize(read));
        Assert.Equal(path, Assert.Single(problems).Path);
    }

    [Fact]
    public void Tolerant_reading_takes_null_where_the_constructor_left_null_and_drops_misfits_in_arrays_and_dictionaries()
    {
        var problems = new List<JsonRecordException>();

        // none starts as null, so null fits it and is not reported, whereas point is a struct and
        // reports it.
        var read = JsonRecord.DeserializeTolerant<NestedRecord>(
            "{\"none\":null,\"array\":[{\"x\":1},\"no\"],\"counts\":{\"a\":1,\"b\":\"two\"},\"point\":null,\"grid\":[[1,\"x\"],[2]]}", problems);

        Assert.Null(read.none);
        Assert.Equal(1, Assert.Single(read.array).x);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, read.counts);
        Assert.Equal([[1], [2]], read.grid);
        // Problems come in the order of the text, and indexes refer to positions there, not in the
        // shortened result.
        Assert.Equal(["$.array[1]", "$.counts.b", "$.point", "$.grid[0][1]"], problems.Select(p => p.Path));
    }

    [Fact]
    public void Tolerant_reading_lists_a_bounded_number_of_problems()
    {
        var problems = new List<JsonRecordException>();
        // The one good item comes after 5000 bad ones, so reading must go on after the list of
        // problems is full.
        var json = "{\"items\":[" + string.Join(",", Enumerable.Repeat("\"x\"", 5000)) + ",{\"a\":2}]}";

        var read = JsonRecord.DeserializeTolerant<PlayerRecord>(json, problems);

        Assert.Equal(2, Assert.Single(read.items).a);
        // The extra entry is a closing one that stands for the problems not listed.
        Assert.Equal(JsonRecord.MaxProblems + 1, problems.Count);
        Assert.Contains("more", problems[^1].Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"level\":")]
    public void Tolerant_reading_still_throws_when_there_is_no_record_at_all(string json)
    {
        // Tolerance covers single values only. A root that is not an object, or text that breaks
        // off, leaves nothing to fill a record from.
        Assert.Throws<JsonRecordException>(() => JsonRecord.DeserializeTolerant<PlayerRecord>(json, []));
    }

    [Fact]
    public void Field_types_that_cannot_be_stored_throw_NotSupportedException()
    {
        // The value here is null, so the refusal must come from the declared field type. The
        // dictionary case below likewise fails without holding an entry. A different exception
        // type separates a record class that cannot be stored from stored text that is bad.
        Assert.Throws<NotSupportedException>(() => JsonRecord.Serialize(new UnsupportedRecord<object>()));
        Assert.Throws<NotSupportedException>(() => JsonRecord.Serialize(new UnsupportedRecord<DateTime>()));
        Assert.Throws<NotSupportedException>(() => JsonRecord.Deserialize<UnsupportedRecord<Dictionary<int, int>>>("{\"value\":{}}"));
        Assert.Throws<NotSupportedException>(() => JsonRecord.Deserialize<UnsupportedRecord<NoDefaultConstructor>>("{\"value\":{}}"));
    }

    [Fact]
    public void A_record_that_contains_itself_throws_instead_of_overflowing_the_stack()
    {
        var loop = new LinkRecord();
        // The cycle has no end to reach, so only the depth limit stops the writer.
        loop.next = loop;

        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Serialize(loop));

        Assert.Contains("deeper than", ex.Message, StringComparison.Ordinal);
    }
}

// Plain records: public fields, lower-case names, as the game's stored records have them.
public enum Mood
{
    Calm = 0,
    /// <summary>
    /// The gap after 0 makes the stored number differ from the member's position, so writing the
    /// position instead would fail.
    /// </summary>
    Happy = 2,
    Angry = -3,
}

public class ItemRecord
{
    public int a;
}

/// <summary>
/// Without fields it is written as {}, and whatever an object in the text holds for it is ignored.
/// </summary>
public class EmptyRecord
{
}

/// <summary>
/// The initial values differ from the type defaults, so a test can tell a field that was never read
/// from one that was cleared.
/// </summary>
public class PlayerRecord
{
    public int level = 1;
    public string name = "Me";
    public List<ItemRecord> items = [];
    public EmptyRecord tempData = new();
}

/// <summary>
/// The names are deliberately out of alphabetical order, so sorted output would not match the
/// declared order.
/// </summary>
public class OrderedRecord
{
    public int zeta = 1;
    public string alpha = "a";
    public bool mid = true;
    public double beta = 0.5;
}

public class BaseRecord
{
    public int inherited = 1;
}

/// <summary>
/// Has one member for each kind that must stay out of the JSON, each with its own value so that a
/// mix-up shows, and a single field of its own that must go in.
/// </summary>
public class HidingRecord : BaseRecord
{
    public static int shared = 4;
    public const int Constant = 6;
    public int own = 2;
    [NonSerialized] public bool transientFlag = true;
    public readonly int fixedValue = 5;
    private int secret = 3;

    public int Property { get; set; } = 9;

    /// <summary>
    /// Lets the test see the private field after reading.
    /// </summary>
    public int Secret() => secret;
}

public class AllTypesRecord
{
    public bool flag;
    public sbyte i8;
    public byte u8;
    public short i16;
    public ushort u16;
    public int i32;
    public uint u32;
    public long i64;
    public ulong u64;
    public float f;
    public double d;
    public decimal m;
    public char c = 'a';
    public string s = "";
    public Mood mood;
    public int? maybe;
}

public class MisfitRecord
{
    public byte u8;
    public uint u32;
    public float f;
    public char c;
    public Mood mood;
    /// <summary>
    /// Being a struct, it has no null state, which makes null a misfit here but not for a field of
    /// a class type.
    /// </summary>
    public PointRecord point;
}

public struct PointRecord
{
    public int x;
    public int y;
}

/// <summary>
/// Neither initial value is the type default, so a test can see that a missing key kept it.
/// </summary>
public class InnerRecord
{
    public int x = 7;
    public string label = "inner";
}

public class NestedRecord
{
    public InnerRecord inner = new();
    public List<InnerRecord> list = [];
    public InnerRecord[] array = [];
    public List<int> numbers = [];
    public string[] words = [];
    public List<List<int>> grid = [];
    public Dictionary<string, int> counts = new();
    public Dictionary<string, InnerRecord> byName = new();
    /// <summary>
    /// The only field here that starts as null and accepts null in tolerant reading; the test
    /// depends on it having no initializer.
    /// </summary>
    public InnerRecord? none;
    public PointRecord point;
    public Vector2 position;
    public string constructed;

    public NestedRecord()
    {
        // Set in the constructor rather than by an initializer, to prove that reading runs the
        // constructor.
        constructed = "start";
    }
}

/// <summary>
/// Refers to its own type, so it can form a chain of any depth or a loop.
/// </summary>
public class LinkRecord
{
    public LinkRecord? next;
}

/// <summary>
/// Generic so that one class can try out different unsupported field types through T.
/// </summary>
public class UnsupportedRecord<T>
{
    public T value = default!;
}

public class NoDefaultConstructor
{
    /// <summary>
    /// Declaring this constructor removes the implicit parameterless one, so a reader has no way to
    /// create the object without arguments.
    /// </summary>
    public NoDefaultConstructor(int x)
    {
        this.x = x;
    }

    public int x;
}
