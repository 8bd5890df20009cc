/*
 * Pins the rules of JsonRecord: which fields are written and in what order, how values are
 * printed, and what reading does to an existing object. The types declared first are the records
 * under test, and their initial values are what the assertions fall back on. A value of the wrong
 * kind keeps its field and logs a warning, malformed text throws FormatException, and a type that
 * is no record throws ArgumentException. TempDataFolder collects the warnings that the tests
 * inspect.
 */
using System.Numerics;
using System.Text.Json;

namespace Funfair.Engine.Tests.Json;

/// <summary>
/// The gap between 0 and 3 leaves numbers such as 1 and 7 that name no member. Calm is also the
/// default value, so an unknown name silently read as the default would look like Calm.
/// </summary>
public enum Mood { Calm = 0, Happy = 3 }

public class Inner
{
    public int A = 1;
    public string B = "b";
}

public struct Point
{
    public int X;
    public int Y;
}

public class BaseRecord
{
    public int First = 1;
}

/// <summary>
/// Covers the choice of fields. Public instance fields that can be assigned are written, and so is
/// a private one marked SerializeField. NonSerialized, private, static and readonly fields,
/// properties, dictionaries and delegates are left out.
/// </summary>
public class Sample : BaseRecord
{
    public float Volume = 1f;
    public int Level = 1;
    /// <summary>
    /// Beyond the range of int, so reading or writing it as one would show.
    /// </summary>
    public long Big = 1L << 40;
    public double Ratio = 0.5;
    public bool On = true;
    public string? Name = "park";
    public Mood Mood = Mood.Happy;
    public int[] Scores = [0, 0, 0, 0];
    public List<Inner> Items = [];
    public Inner? Nested = new();
    public Point P;
    public Vector3 Pos = new(1, 2, 3);
    public Color Tint = Color.Red;
    [NonSerialized] public int Skipped = 7;
    [SerializeField] private int secret = 5;
#pragma warning disable CS0414 // read only through reflection, which must not see it
    private int hidden = 9;
#pragma warning restore CS0414
    public int Property { get; set; } = 4;
    public static int Shared = 2;
    public readonly int Fixed = 3;
    public Dictionary<string, int> Table = [];
    public Action? Callback;

    /// <summary>
    /// Lets a test see the private field without going through the JSON code under test.
    /// </summary>
    public int Secret => secret;
    public void SetHidden(int value) => hidden = value;
}

public class Small
{
    public float V = 1f;
    public int[] S = [1, 2];
    public List<Inner> E = [];
    public Inner N = new();
    public string? T;
    public Vector2 At = new(0.5f, -2f);
}

public class Node
{
    public int Id;
    /// <summary>
    /// Can point back at its own node, which gives the endless record of the self-reference test.
    /// </summary>
    public Node? Next;
}

public class FloatBox
{
    public float F;
    public double D;
}

public class TextBox
{
    public string? S;
}

public class NoDefaultConstructor
{
    /// <summary>
    /// The initialiser runs only as part of a constructor, so an element created without one has A
    /// = 0, not 5.
    /// </summary>
    public int A = 5;
    public NoDefaultConstructor(int a) => A = a;
}

public class Holder
{
    public List<NoDefaultConstructor> Items = [];
}

public class Placement
{
    /// <summary>
    /// Defaults to Calm, so an element with an unreadable kind would pass for a valid Calm one if
    /// it were kept.
    /// </summary>
    public Mood Kind;
    public int Count = 1;
}

public class PlacementSheet
{
    public List<Placement> Items = [];
    public Placement[] Fixed = [];
    public List<Mood> Moods = [];
    public Mood[] MoodArray = [];
    /// <summary>
    /// Not the zero member, so a kept value can be told from a reset one.
    /// </summary>
    public Mood Single = Mood.Happy;
    public Placement Main = new() { Kind = Mood.Happy };
}

public class JsonRecordTests : IDisposable
{
    readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Each row holds a label, the JSON to apply to a fresh Sample, and a check that receives the
    /// changed record and a reference record.
    /// </summary>
    public static TheoryData<string, string, Action<Sample, Sample>> OverwriteCases => new()
    {
        { "missing members keep their values", """{"Level":4}""", (s, before) =>
            {
                Assert.Equal(4, s.Level);
                Assert.Equal("park", s.Name);
                Assert.Equal(1f, s.Volume);
                Assert.Equal(4, s.Scores.Length);
                Assert.Same(before.Nested, s.Nested);
            } },
        { "unknown members are ignored", """{"Nope":1,"Level":2,"Deep":{"x":[1,{"y":2}]}}""", (s, _) => Assert.Equal(2, s.Level) },
        { "arrays are replaced whole", """{"Scores":[5,6]}""", (s, _) => Assert.Equal([5, 6], s.Scores) },
        { "empty array replaces a full one", """{"Scores":[]}""", (s, _) => Assert.Empty(s.Scores) },
        { "list elements start from the element's defaults", """{"Items":[{"A":4},{}]}""", (s, _) =>
            {
                Assert.Equal(2, s.Items.Count);
                Assert.Equal((4, "b"), (s.Items[0].A, s.Items[0].B));
                Assert.Equal((1, "b"), (s.Items[1].A, s.Items[1].B));
            } },
        { "nested record is overwritten in place", """{"Nested":{"B":"x"}}""", (s, before) =>
            {
                Assert.Same(before.Nested, s.Nested);
                // A was not in the text and keeps its 1; only B changes.
                Assert.Equal((1, "x"), (s.Nested!.A, s.Nested.B));
            } },
        { "nested struct is overwritten member-wise", """{"P":{"X":3}}""", (s, _) => Assert.Equal((3, 0), (s.P.X, s.P.Y)) },
        { "null nested record becomes null", """{"Nested":null}""", (s, _) => Assert.Null(s.Nested) },
        { "enum from its integer", """{"Mood":0}""", (s, _) => Assert.Equal(Mood.Calm, s.Mood) },
        { "enum from its member name", """{"Mood":"Calm"}""", (s, _) => Assert.Equal(Mood.Calm, s.Mood) },
        { "null sets a string to null", """{"Name":null}""", (s, _) => Assert.Null(s.Name) },
        { "whole number written with a fraction part", """{"Level":3.0,"Big":2e3}""", (s, _) => Assert.Equal((3, 2000L), (s.Level, s.Big)) },
        { "vector and colour members missing keep their values", """{"Pos":{"y":9},"Tint":{"a":0.5}}""", (s, _) =>
            {
                // Vectors and colours merge by component: only y changes in (1, 2, 3), and only
                // alpha in opaque red.
                Assert.Equal(new Vector3(1, 9, 3), s.Pos);
                Assert.Equal(new Color(1, 0, 0, 0.5f), s.Tint);
            } },
        { "private field with the attribute is read, others are not", """{"secret":6,"hidden":1,"Skipped":1,"Fixed":1,"Property":1}""", (s, _) =>
            {
                Assert.Equal(6, s.Secret);
                Assert.Equal((7, 3, 4), (s.Skipped, s.Fixed, s.Property));
            } },
        { "base class member", """{"First":8}""", (s, _) => Assert.Equal(8, s.First) },
        { "last duplicate wins", """{"Level":2,"Level":3}""", (s, _) => Assert.Equal(3, s.Level) },
    };

    [Theory]
    [MemberData(nameof(OverwriteCases))]
    public void Overwrite_applies_the_record_semantics(string name, string json, Action<Sample, Sample> check)
    {
        _ = name;
        var record = new Sample();
        // Shares the Nested instance with the record, so Assert.Same can tell overwriting in place
        // from replacing it with an equal object.
        var before = new Sample { Nested = record.Nested };
        JsonRecord.FromJsonOverwrite(json, record);
        check(record, before);
        // Unknown and excluded members are passed over silently; a warning in any of these cases
        // is a failure.
        Assert.Empty(data.Warnings);
    }

    /// <summary>
    /// 1.5 is not whole and 3000000000 is above int.MaxValue (2147483647), so neither fits Level.
    /// No value is rounded, clamped or converted from another kind.
    /// </summary>
    [Theory]
    [InlineData("""{"Level":"high"}""", "Level")]
    [InlineData("""{"Level":1.5}""", "Level")]
    [InlineData("""{"Level":3000000000}""", "Level")]
    [InlineData("""{"On":1}""", "On")]
    [InlineData("""{"Scores":[1,"x"]}""", "Scores")]
    [InlineData("""{"Scores":{"0":1}}""", "Scores")]
    [InlineData("""{"Nested":[1]}""", "Nested")]
    [InlineData("""{"Mood":"Angry"}""", "Mood")]
    [InlineData("""{"Pos":{"x":"far"}}""", "Pos")]
    public void Value_of_the_wrong_kind_keeps_the_field_and_warns(string json, string member)
    {
        var record = new Sample();
        var expected = JsonRecord.ToJson(new Sample());
        // Adds a good member after the bad one by extending every closing brace. A nested object
        // gets it as well, where Volume is unknown and ignored:
        // {"Pos":{"x":"far","Volume":0.25},"Volume":0.25}.
        JsonRecord.FromJsonOverwrite(json.Replace("}", ",\"Volume\":0.25}", StringComparison.Ordinal), record);

        // The bad member is skipped, the good one after it still lands.
        Assert.Equal(0.25f, record.Volume);
        // Puts back the one intended change, so the text comparison covers all the other fields at
        // once.
        record.Volume = 1f;
        Assert.Equal(expected, JsonRecord.ToJson(record));
        Assert.Contains(data.Warnings, w => w.Contains('"' + member + '"', StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"Level":}""")]
    [InlineData("""{"Level":1,}""")]
    [InlineData("""{"Level":1} trailing""")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    public void Malformed_json_throws_FormatException_with_position(string json)
    {
        // Differs from the 1 in the broken texts. Still finding 9 afterwards shows that nothing is
        // applied when the error comes later in the text, as with the trailing word.
        var record = new Sample { Level = 9 };
        var e = Assert.Throws<FormatException>(() => JsonRecord.FromJsonOverwrite(json, record));
        Assert.Matches(@"line \d+, position \d+", e.Message);
        Assert.Equal(9, record.Level);
    }

    [Fact]
    public void Pretty_text_has_one_member_per_line_in_declaration_order()
    {
        // A raw string takes its line breaks from the source file, so they are reduced to \n,
        // which is what the writer emits.
        var expected = """
            {
                "V": 1,
                "S": [
                    1,
                    2
                ],
                "E": [],
                "N": {
                    "A": 1,
                    "B": "b"
                },
                "T": "",
                "At": {
                    "x": 0.5,
                    "y": -2
                }
            }
            """.Replace("\r\n", "\n", StringComparison.Ordinal);
        Assert.Equal(expected, JsonRecord.ToJson(new Small(), prettyPrint: true));
        // A null string is written as "", as T shows, whereas a null record is written as null.
        Assert.Equal("""{"V":1,"S":[1,2],"E":[],"N":{"A":1,"B":"b"},"T":"","At":{"x":0.5,"y":-2}}""", JsonRecord.ToJson(new Small()));
    }

    [Fact]
    public void Keys_are_the_serialised_fields_base_first_and_enums_are_integers()
    {
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(new Sample()));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Base class fields lead, then the class's own in declaration order, with the marked
        // private field at its own place among them.
        Assert.Equal(
            ["First", "Volume", "Level", "Big", "Ratio", "On", "Name", "Mood", "Scores", "Items", "Nested", "P", "Pos", "Tint", "secret"],
            keys);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Mood").ValueKind);
        Assert.Equal(3, doc.RootElement.GetProperty("Mood").GetInt32());
        Assert.Equal("""{"r":1,"g":0,"b":0,"a":1}""", doc.RootElement.GetProperty("Tint").GetRawText());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Same_record_gives_the_same_text_and_survives_a_round_trip(bool pretty)
    {
        // Values that are easily damaged: a long outside int range, a fraction with no finite
        // decimal form, negative zero, a tiny exponent, and text with quotes and a line break.
        var record = new Sample
        {
            Volume = 0.3f, Level = 5, Big = -12345678901, Ratio = 1.0 / 3, On = false, Name = "Ø \"q\"\n",
            Mood = Mood.Calm, Scores = [7, -1], Items = [new() { A = 2, B = "c" }], P = new() { X = 1, Y = 2 },
            Pos = new(0.1f, -0f, 1e-7f), Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f),
        };
        var text = JsonRecord.ToJson(record, pretty);
        Assert.Equal(text, JsonRecord.ToJson(record, pretty));

        var copy = JsonRecord.FromJson<Sample>(text);
        // Comparing the two texts checks all written fields at once, without an equality method on
        // the records.
        Assert.Equal(text, JsonRecord.ToJson(copy, pretty));
        Assert.Equal(record.Items[0].B, copy.Items[0].B);
        // Exact equality on purpose: the written digits must restore the very same double.
        Assert.Equal(1.0 / 3, copy.Ratio);
    }

    /// <summary>
    /// The text is the shortest that reads back to the same float. JSON has no literal for NaN or
    /// the infinities, so those are written as strings.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(-0f, "-0")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_use_the_shortest_exact_text(float value, string text)
    {
        var json = JsonRecord.ToJson(new FloatBox { F = value, D = value });
        // Cuts the text just after the five characters ,"D": so that only F is compared. D holds
        // the widened float, whose digits differ: 0.1f becomes 0.10000000149011612.
        Assert.Equal($$"""{"F":{{text}},"D":""", json[..(json.IndexOf(",\"D\"", StringComparison.Ordinal) + 5)]);
        var back = JsonRecord.FromJson<FloatBox>(json);
        // Comparing bits tells -0 from 0, which ordinary equality would not.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.F));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.D));
    }

    /// <summary>
    /// Only quotes, backslashes and control characters are escaped; accented letters, emoji and
    /// markup characters stay as they are.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nbreak\ttab\r", "\"line\\nbreak\\ttab\\r\"")]
    [InlineData("bell\u0001\u001f", "\"bell\\u0001\\u001f\"")]
    [InlineData("Grüße ☃ 😀", "\"Grüße ☃ 😀\"")]
    [InlineData("</script>", "\"</script>\"")]
    [InlineData("", "\"\"")]
    public void Strings_are_escaped_per_json_and_read_back(string value, string written)
    {
        var json = JsonRecord.ToJson(new TextBox { S = value });
        Assert.Equal("{\"S\":" + written + "}", json);
        Assert.Equal(value, JsonRecord.FromJson<TextBox>(json).S);
    }

    [Fact]
    public void Lone_surrogates_never_make_text_that_cannot_be_read_back()
    {
        // Half of a surrogate pair is not a character, so the writer puts U+FFFD in its place. The
        // string changes, but the text stays readable.
        var json = JsonRecord.ToJson(new TextBox { S = "a\ud800b" });
        Assert.Equal("{\"S\":\"a\uFFFDb\"}", json);
        Assert.Equal("a\uFFFDb", JsonRecord.FromJson<TextBox>(json).S);

        // Written by hand elsewhere: the member is skipped, not thrown at the caller.
        var box = new TextBox { S = "kept" };
        // In a raw string the backslash is literal, so the reader meets the JSON escape itself
        // rather than a C# character.
        JsonRecord.FromJsonOverwrite("""{"S":"a\ud800b"}""", box);
        Assert.Equal("kept", box.S);
        Assert.Contains(data.Warnings, w => w.Contains("\"S\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_that_contains_itself_fails_as_a_programmer_error()
    {
        Assert.Equal("""{"Id":1,"Next":{"Id":2,"Next":null}}""", JsonRecord.ToJson(new Node { Id = 1, Next = new() { Id = 2 } }));
        var loop = new Node();
        loop.Next = loop;
        // The cycle has to be detected: unbounded recursion would overflow the stack, which .NET
        // cannot catch and which would end the test process.
        Assert.Throws<InvalidOperationException>(() => JsonRecord.ToJson(loop));
    }

    [Fact]
    public void Elements_without_a_parameterless_constructor_are_created_blank()
    {
        var holder = JsonRecord.FromJson<Holder>("""{"Items":[{"A":2},{}]}""");
        // The first element takes its 2 from the text. The empty one shows 0, which proves that no
        // constructor or initialiser ran.
        Assert.Equal([2, 0], holder.Items.Select(i => i.A));
    }

    /// <summary>
    /// The root must be an object with fields. Arrays and lists are accepted as fields inside a
    /// record, but not on their own.
    /// </summary>
    [Fact]
    public void Types_that_are_not_records_are_refused()
    {
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(new int[1]));
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJson<List<int>>("{}"));
    }

    /// <summary>
    /// Where the unknown value sits decides the result. A list or array drops the element, even a
    /// whole record; a single field keeps its value and the rest of its record is still read. In
    /// the first row the Bogus element goes, and the last one has Kind 3 and the default count,
    /// giving Happy2,Happy1. Names are case-sensitive, so "happy" is dropped.
    /// </summary>
    public static TheoryData<string, string, Func<PlacementSheet, object>, object> UnknownEnumCases => new()
    {
        { "record in a list", """{"Items":[{"Kind":"Happy","Count":2},{"Kind":"Bogus","Count":3},{"Kind":3}]}""",
            s => string.Join(",", s.Items.Select(p => $"{p.Kind}{p.Count}")), "Happy2,Happy1" },
        { "record in an array", """{"Fixed":[{"Kind":"Bogus"},{"Kind":"Calm","Count":4}]}""",
            s => string.Join(",", s.Fixed.Select(p => $"{p.Kind}{p.Count}")), "Calm4" },
        { "enum in a list", """{"Moods":["Calm","Bogus","Happy",7,"7",""]}""", s => string.Join(",", s.Moods), "Calm,Happy" },
        { "enum in an array", """{"MoodArray":["happy",3]}""", s => string.Join(",", s.MoodArray), "Happy" },
        { "single field, misspelt", """{"Single":"Calmm"}""", s => s.Single, Mood.Happy },
        { "single field, a number that names no member", """{"Single":7}""", s => s.Single, Mood.Happy },
        { "single field, digits that name no member", """{"Single":"1"}""", s => s.Single, Mood.Happy },
        { "member of a single nested record", """{"Main":{"Kind":"Bogus","Count":5}}""", s => $"{s.Main.Kind}{s.Main.Count}", "Happy5" },
    };

    [Theory]
    [MemberData(nameof(UnknownEnumCases))]
    public void An_enum_text_that_names_no_member_is_a_warning_never_the_first_member(string name, string json, Func<PlacementSheet, object> read, object expected)
    {
        _ = name;
        // FromJson starts from a new sheet, so a refused single field shows its initial value,
        // Happy.
        var sheet = JsonRecord.FromJson<PlacementSheet>(json);
        Assert.Equal(expected, read(sheet));
        Assert.NotEmpty(data.Warnings);
        // The warning must not repeat the text it refused.
        Assert.DoesNotContain(data.Warnings, w => w.Contains("Bogus", StringComparison.Ordinal));
    }
}
