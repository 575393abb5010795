/*
 * Pins down how JsonFieldMapping turns an object's fields into JSON and back. The sample classes
 * hold a field for each rule, with defaults chosen so that a skipped, lost or untouched value
 * shows up in the result. Writing is compared as exact text, which fixes field order and number
 * form too; reading starts from an object with its defaults and overwrites what the text names.
 * The later test classes cover a converter set on a field, and value types.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Engine.Json;
using Xunit;

namespace Tarnwick.Engine.Tests.Json;

public class JsonFieldMappingTests
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    [Serializable]
    public class Inner
    {
        public int A = 1;
        public string B = "b";
    }

    public class NotMarked
    {
        public int X = 9;
    }

    public class BaseRecord
    {
        public string First = "f";
        /// <summary>
        /// StoredField brings a private field in; a private field without it, such as
        /// _privateUnmarked in Record, stays out.
        /// </summary>
        [StoredField]
        private int _hidden = 4;
        public int Hidden => _hidden;

        public void SetHidden(int v) => _hidden = v;
    }

    /// <summary>
    /// The fields down to Items are written, after those of BaseRecord. The members below them each
    /// break one rule: an unmarked class, a dictionary, ignored, static, readonly, private, or a
    /// property.
    /// </summary>
    public class Record : BaseRecord
    {
        public bool Flag = true;
        public long Big = long.MaxValue;
        public ulong Score = ulong.MaxValue;
        public Quality Q = Quality.High;
        public string? Text;
        public List<int>? Ids;
        public int[]? Arr;
        public Inner? Nested;
        public List<Inner> Items = [];
        public NotMarked Skipped = new();
        public Dictionary<string, int> Map = new() { ["a"] = 1 };
        [JsonIgnore]
        public int Ignored = 5;
        [NonSerialized]
        public int AlsoIgnored = 6;
        public static int StaticField = 7;
        public readonly int ReadOnlyField = 8;
        private int _privateUnmarked = 3;
        public int Property { get; set; } = 11;

        public int PrivateUnmarked => _privateUnmarked;
    }

    [Fact]
    public void Writes_stored_fields_compactly_in_declaration_order_base_first()
    {
        var json = JsonFieldMapping.ToJson(new Record());
        // Nulls are not written as null: Text becomes an empty string, Ids and Arr become empty
        // arrays, and Nested a full Inner with its defaults. The enum goes out as its number.
        Assert.Equal(
            "{\"First\":\"f\",\"_hidden\":4,\"Flag\":true,\"Big\":9223372036854775807,\"Score\":18446744073709551615,"
            + "\"Q\":1,\"Text\":\"\",\"Ids\":[],\"Arr\":[],\"Nested\":{\"A\":1,\"B\":\"b\"},\"Items\":[]}",
            json);
    }

    [Fact]
    public void Reading_ignores_undeclared_members_and_keeps_defaults_of_missing_ones()
    {
        // Unknown holds nested values, so skipping it has to pass over a whole subtree. The item
        // sets A to 5 while its B keeps the "b" of a new Inner. Property, Ignored and
        // _privateUnmarked are named here and must still not change.
        var r = JsonFieldMapping.FromJson<Record>(
            "{\"Flag\":false,\"_hidden\":12,\"Unknown\":{\"deep\":[1,2]},\"Ids\":[3,4],\"Items\":[{\"A\":5}],"
            + "\"Property\":99,\"Ignored\":1,\"_privateUnmarked\":1,\"Q\":0}")!;

        Assert.False(r.Flag);
        Assert.Equal(12, r.Hidden);
        Assert.Equal([3, 4], r.Ids);
        Assert.Equal(5, r.Items.Single().A);
        Assert.Equal("b", r.Items.Single().B);
        Assert.Equal(Quality.Low, r.Q);
        Assert.Equal("f", r.First);
        Assert.Equal(long.MaxValue, r.Big);
        Assert.Equal(11, r.Property);
        Assert.Equal(5, r.Ignored);
        Assert.Equal(3, r.PrivateUnmarked);
    }

    [Fact]
    public void A_round_trip_gives_back_the_same_text()
    {
        var r = new Record { Text = "x\"y", Ids = [1], Nested = new Inner { A = 2 }, Flag = false };
        r.SetHidden(-3);
        var json = JsonFieldMapping.ToJson(r);
        // Texts are compared and not objects, since the first write already turns the null Arr
        // into an empty array.
        Assert.Equal(json, JsonFieldMapping.ToJson(JsonFieldMapping.FromJson<Record>(json)!));
    }

    [Theory]
    [InlineData("{\"Flag\":")]
    [InlineData("{\"Flag\":\"yes\"}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Bad_text_throws_a_json_exception(string json)
    {
        // Throws in xUnit wants exactly this type, so an exception derived from JsonException
        // would fail the test. The four inputs are cut off, of the wrong value type, an array at
        // the root, and empty.
        Assert.Throws<JsonException>(() => JsonFieldMapping.FromJson<Record>(json));
        Assert.False(JsonFieldMapping.TryFromJson(json, typeof(Record), out _, out var error));
        Assert.NotEmpty(error);
    }

    public class Hooked : IJsonFieldHooks
    {
        public string Stored = "";
        [JsonIgnore]
        public string Live = "";
        [JsonIgnore]
        public int Reads;

        /// <summary>
        /// Live is not stored, so its value travels through Stored: abc is written as ABC and
        /// lowered again after reading. Reads counts the calls, which would reveal a hook run
        /// twice.
        /// </summary>
        public void OnBeforeWrite() => Stored = Live.ToUpperInvariant();

        public void OnAfterRead()
        {
            Live = Stored.ToLowerInvariant();
            Reads++;
        }
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var json = JsonFieldMapping.ToJson(new Hooked { Live = "abc" });
        Assert.Equal("{\"Stored\":\"ABC\"}", json);
        var back = JsonFieldMapping.FromJson<Hooked>(json)!;
        Assert.Equal("abc", back.Live);
        Assert.Equal(1, back.Reads);
    }

    /// <summary>
    /// A list or array is as good as its element type, so a list of Inner passes and a list of
    /// NotMarked fails. A nullable int is refused although int is accepted.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(Quality), true)]
    [InlineData(typeof(List<Inner>), true)]
    [InlineData(typeof(Inner[]), true)]
    [InlineData(typeof(System.Numerics.Vector3), true)]
    [InlineData(typeof(NotMarked), false)]
    [InlineData(typeof(List<NotMarked>), false)]
    [InlineData(typeof(Dictionary<string, int>), false)]
    [InlineData(typeof(object), false)]
    [InlineData(typeof(int?), false)]
    public void Serialisable_types(Type type, bool expected) => Assert.Equal(expected, JsonFieldMapping.IsSerialisable(type));
}

public class JsonFieldMappingConverterTests
{
    public sealed class Reversed : JsonConverter<string>
    {
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new((reader.GetString() ?? "").Reverse().ToArray());

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(new string(value.Reverse().ToArray()));
    }

    public class WithConverter
    {
        public string Plain = "ab";
        [JsonConverter(typeof(Reversed))]
        public string Stored = "abc";
    }

    [Fact]
    public void A_field_converter_writes_and_reads_the_stored_form()
    {
        // Reversal makes both directions visible: the text shows cba, and a missing conversion on
        // reading would give cba back instead of abc.
        var json = JsonFieldMapping.ToJson(new WithConverter());
        Assert.Equal("{\"Plain\":\"ab\",\"Stored\":\"cba\"}", json);
        Assert.Equal("abc", JsonFieldMapping.FromJson<WithConverter>(json)!.Stored);
    }
}

public class JsonFieldMappingValueTests
{
    [Serializable]
    public struct Point
    {
        public int A;
        public float B;
    }

    public class WithValues
    {
        public System.Numerics.Vector3 V = new(1, 2, 3);
        public Point P = new() { A = 4, B = 0.5f };
        public List<Point> Ps = [];
    }

    [Fact]
    public void Vectors_and_serialisable_structs_round_trip()
    {
        var json = JsonFieldMapping.ToJson(new WithValues { Ps = [new Point { A = 7 }] });
        Assert.Equal("{\"V\":{\"X\":1,\"Y\":2,\"Z\":3},\"P\":{\"A\":4,\"B\":0.5},\"Ps\":[{\"A\":7,\"B\":0}]}", json);
        // Leaves out Y of V and A of P. Both fields are structs, so the mapping has to start from
        // the owner's present value and store the changed copy back: Y stays 2 and A stays 4.
        var back = JsonFieldMapping.FromJson<WithValues>("{\"V\":{\"X\":-1,\"Z\":9},\"P\":{\"B\":2},\"Ps\":[{\"A\":3}]}")!;
        Assert.Equal(new System.Numerics.Vector3(-1, 2, 9), back.V);
        Assert.Equal((4, 2f), (back.P.A, back.P.B)); // the owner's default of the nested value stays
        Assert.Equal(3, back.Ps.Single().A);
    }
}
