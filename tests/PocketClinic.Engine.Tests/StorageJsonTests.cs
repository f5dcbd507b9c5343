/*
 * Checks how JsonRecord turns plain records into JSON text and reads them back. Nested record
 * types supply the fields, and Sample with SampleJson gives one record in both forms, so tests can
 * compare text where the records have no equality of their own. Two ways of reading are covered:
 * Merge applies everything or throws and leaves the record as it was, while MergePartly keeps each
 * member that fits and lists the others by path.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class StorageJsonTests
{
    public enum Mode { A, B, C }

    /// <summary>
    /// levelsUnlocked starts at 1, not 0, which lets tests tell an element built from its defaults
    /// from one with zeroed fields.
    /// </summary>
    public class Entry
    {
        public string name = "";
        public bool isUnlocked;
        public int levelsUnlocked = 1;
        public int videosWatched;
    }

    public class Record
    {
        public List<Entry> gameMode_Data = new();
        public int freeGiftCount;
        public int totalCoins = 100;
        public string DR_LastClaimTime = "";
        public bool FirstTimeOpen;
    }

    /// <summary>
    /// Has one field of each kind the writer must handle or leave out. Readonly, NonSerialized,
    /// delegate, dictionary and private fields as well as properties must not appear in the output;
    /// the expected text in the compact test lists the rest in declaration order, so a field added
    /// here changes that test.
    /// </summary>
    public class Kinds
    {
        public float f = 0.1f;
        public double d = 2.5;
        public Mode mode = Mode.C;
        public int[] numbers = { 1, -2 };
        public string[] empty = Array.Empty<string>();
        public Vector2 v = new(1.5f, -2f);
        public long big = 1L << 40;
        public Entry? missing;
        public readonly int skippedReadonly = 5;
        [NonSerialized] public int skippedMarked = 6;
        public Action? skippedDelegate;
        public Dictionary<string, int> skippedDictionary = new();
        readonly int skippedPrivate = 7;
        public int Property { get; set; } = 8;
        public int Private => skippedPrivate;
    }

    /// <summary>
    /// Shows the order for inheritance: fields of the base class are written before its own.
    /// </summary>
    public class Derived : Entry
    {
        public int extra = 9;
    }

    /// <summary>
    /// The second entry leaves fields at their defaults, which must still be written. Its name
    /// holds quotes to test escaping.
    /// </summary>
    static Record Sample() => new()
    {
        gameMode_Data =
        {
            new Entry { name = "ENT", isUnlocked = true, levelsUnlocked = 3 },
            new Entry { name = "HEART \"2\"", videosWatched = 2 },
        },
        freeGiftCount = 1,
        totalCoins = 250,
        DR_LastClaimTime = "2024-03-05T14:07:09.1234567+01:00",
        FirstTimeOpen = true,
    };

    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the outer braces start at
    /// column 0. The backslashes are literal text here: quotes must be written as \" and the plus
    /// sign in the time unescaped.
    /// </summary>
    const string SampleJson = """
        {
            "gameMode_Data": [
                {
                    "name": "ENT",
                    "isUnlocked": true,
                    "levelsUnlocked": 3,
                    "videosWatched": 0
                },
                {
                    "name": "HEART \"2\"",
                    "isUnlocked": false,
                    "levelsUnlocked": 1,
                    "videosWatched": 2
                }
            ],
            "freeGiftCount": 1,
            "totalCoins": 250,
            "DR_LastClaimTime": "2024-03-05T14:07:09.1234567+01:00",
            "FirstTimeOpen": true
        }
        """;

    [Fact]
    public void Pretty_output_has_fields_in_declaration_order_with_four_space_indentation()
    {
        Assert.Equal(SampleJson, JsonRecord.ToJson(Sample()));
    }

    [Fact]
    public void Compact_output_and_value_kinds()
    {
        var json = JsonRecord.ToJson(new Kinds(), prettyPrint: false);
        // Enums are written as their number, a vector as an object of its X and Y, and a null
        // record as null. 1L << 40 is 1099511627776, beyond the range of int, so longs must keep
        // their full width.
        Assert.Equal("{\"f\":0.1,\"d\":2.5,\"mode\":2,\"numbers\":[1,-2],\"empty\":[],\"v\":{\"X\":1.5,\"Y\":-2},\"big\":1099511627776,\"missing\":null}", json);
        Assert.Equal("{\"name\":\"\",\"isUnlocked\":false,\"levelsUnlocked\":1,\"videosWatched\":0,\"extra\":9}",
            JsonRecord.ToJson(new Derived(), prettyPrint: false));
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so a writer or reader that followed the
            // culture would give 0,1 or misread 1.25. The finally block restores the culture,
            // since later code on this thread would inherit it.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Contains("\"f\": 0.1,", JsonRecord.ToJson(new Kinds()));
            var k = new Kinds();
            JsonRecord.Merge("{\"f\": 1.25}", k);
            Assert.Equal(1.25f, k.f);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Round_trip_gives_back_the_same_record()
    {
        var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(Sample()));
        Assert.Equal(SampleJson, JsonRecord.ToJson(back));
        // JSON has no number for NaN, so the writer needs a form that its own reader accepts; the
        // test fixes the result and not the form.
        var kinds = JsonRecord.FromJson<Kinds>(JsonRecord.ToJson(new Kinds { f = float.NaN, mode = Mode.B, v = new Vector2(3, 4) }));
        Assert.True(float.IsNaN(kinds.f));
        Assert.Equal(Mode.B, kinds.mode);
        Assert.Equal(new Vector2(3, 4), kinds.v);
    }

    [Fact]
    public void Merge_leaves_missing_members_and_ignores_unknown_ones()
    {
        var r = new Record { freeGiftCount = 4, totalCoins = 100 };
        // freeGiftCount is absent from the text and keeps its 4. Unknown members are skipped at
        // both levels, even with nested content, and are not carried into later output.
        JsonRecord.Merge("""
            { "totalCoins": 90, "unknown": { "deep": [1, 2] }, "FirstTimeOpen": true,
              "gameMode_Data": [ { "name": "ENT", "extra": 1 }, { "levelsUnlocked": 5 } ] }
            """, r);
        Assert.Equal(4, r.freeGiftCount);
        Assert.Equal(90, r.totalCoins);
        Assert.True(r.FirstTimeOpen);
        Assert.Equal(2, r.gameMode_Data.Count);
        Assert.Equal("ENT", r.gameMode_Data[0].name);
        Assert.Equal(1, r.gameMode_Data[0].levelsUnlocked); // a new element starts from its defaults
        Assert.Equal(5, r.gameMode_Data[1].levelsUnlocked);
        Assert.DoesNotContain("unknown", JsonRecord.ToJson(r));
    }

    [Fact]
    public void Merge_into_a_nested_record_keeps_its_other_fields()
    {
        var k = new Kinds { v = new Vector2(1, 2) };
        // A vector is a struct, so the changed copy has to be stored back for Y to become 9 while
        // X stays 1. Enums are also accepted by name, and a null record is created with its
        // defaults before its fields are read.
        JsonRecord.Merge("{\"v\": {\"Y\": 9}, \"mode\": \"A\", \"missing\": {\"name\": \"x\"}}", k);
        Assert.Equal(new Vector2(1, 9), k.v);
        Assert.Equal(Mode.A, k.mode);
        Assert.Equal("x", k.missing!.name);
        Assert.Equal(1, k.missing.levelsUnlocked);
    }

    /// <summary>
    /// The cases cover broken syntax, a root that is no object, and values of the wrong kind or
    /// range: 1.5 is no int, and 99999999999 is above the int limit of 2147483647. The last one
    /// starts with a valid member, so values must not be stored until the whole text has been
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"totalCoins\": 1,")]
    [InlineData("{\"totalCoins\": 1} trailing")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"totalCoins\": \"many\"}")]
    [InlineData("{\"totalCoins\": 1.5}")]
    [InlineData("{\"totalCoins\": 99999999999}")]
    [InlineData("{\"FirstTimeOpen\": 1}")]
    [InlineData("{\"gameMode_Data\": {}}")]
    [InlineData("{\"gameMode_Data\": [ {\"levelsUnlocked\": true} ]}")]
    [InlineData("{\"totalCoins\": 5, \"freeGiftCount\": [1]}")]
    public void Bad_text_throws_the_record_error_and_changes_nothing(string json)
    {
        var r = Sample();
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Merge(json, r));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        Assert.Equal(SampleJson, JsonRecord.ToJson(r));
    }

    [Fact]
    public void An_error_names_the_member()
    {
        var ex = Assert.Throws<JsonRecordException>(() =>
            JsonRecord.Merge("{\"gameMode_Data\": [ {}, {\"levelsUnlocked\": \"x\"} ]}", new Record()));
        // The path counts elements from 0 and ends in a colon; the empty first element is valid,
        // so the error belongs to index 1.
        Assert.StartsWith("gameMode_Data[1].levelsUnlocked:", ex.Message);
    }

    public class Node
    {
        public Node? next;
        public int v;
    }

    [Fact]
    public void A_cycle_is_an_error_not_a_hang()
    {
        var n = new Node();
        // A node that points to itself would make the writer recurse without end. The text below
        // is nested 200 levels deep, so reading needs a depth limit as well.
        n.next = n;
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(n));
        var deep = string.Concat(Enumerable.Repeat("{\"next\":", 200)) + "{}" + new string('}', 200);
        Assert.Throws<JsonRecordException>(() => JsonRecord.Merge(deep, new Node()));
    }

    [Fact]
    public void Mutated_text_loads_or_throws_the_record_error()
    {
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        const string chars = "{}[],:\"0123456789.-etruflasn \\\n";
        for (int round = 0; round < 400; round++)
        {
            var text = SampleJson.ToCharArray().ToList();
            // One to four edits remove, insert or replace a character. The text is far longer than
            // that, so it cannot become empty and Next always gets a positive bound.
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(text.Count);
                switch (rng.Next(3))
                {
                    case 0: text.RemoveAt(at); break;
                    case 1: text.Insert(at, chars[rng.Next(chars.Length)]); break;
                    default: text[at] = chars[rng.Next(chars.Length)]; break;
                }
            }
            // About one round in five also loses its second half, as a file cut off while being
            // written would.
            if (rng.Next(5) == 0) text.RemoveRange(text.Count / 2, text.Count - text.Count / 2);
            var mutated = new string(text.ToArray());
            // Mutated text may still be valid, so success is accepted too. Any other exception
            // type escapes the catch and fails the test.
            try { JsonRecord.Merge(mutated, new Record()); }
            catch (JsonRecordException) { }
        }
    }

    // a member that does not fit costs only itself; each is named once
    [Theory]
    [InlineData("{\"totalCoins\": \"lots\", \"freeGiftCount\": 4}", 100, 4, "", "totalCoins")]
    [InlineData("{\"totalCoins\": 7, \"freeGiftCount\": 1.5, \"FirstTimeOpen\": 1}", 7, 0, "", "freeGiftCount|FirstTimeOpen")]
    [InlineData("{\"totalCoins\": 99999999999, \"DR_LastClaimTime\": \"then\"}", 100, 0, "then", "totalCoins")]
    [InlineData("{\"gameMode_Data\": [1, 2], \"totalCoins\": 3}", 3, 0, "", "gameMode_Data[0]")]
    [InlineData("{\"DR_LastClaimTime\": [], \"totalCoins\": null, \"unknown\": {}}", 100, 0, "", "DR_LastClaimTime")]
    [InlineData("{\"totalCoins\": 5, \"freeGiftCount\": 2}", 5, 2, "", "")]
    public void MergePartly_keeps_every_member_that_can_be_read(string json, int coins, int gifts, string claim, string badMembers)
    {
        var r = new Record();
        var problems = new List<string>();
        // The document must stay open while members are read from its root element. A null or
        // unknown member is no problem and leaves the field alone, and a list with several bad
        // elements is reported once, at the first: [1, 2] gives gameMode_Data[0].
        using (var doc = JsonRecord.ParseObject(json)) JsonRecord.MergePartly(doc.RootElement, r, problems);
        Assert.Equal(coins, r.totalCoins);
        Assert.Equal(gifts, r.freeGiftCount);
        Assert.Equal(claim, r.DR_LastClaimTime);
        // Splitting an empty string would give one empty entry, so the case without problems needs
        // its own empty array.
        var expected = badMembers.Length == 0 ? Array.Empty<string>() : badMembers.Split('|');
        Assert.Equal(expected.Length, problems.Count);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i] + ":", problems[i]);
    }

    [Fact]
    public void MergePartly_goes_member_by_member_into_nested_records_and_skips_what_it_is_told()
    {
        var k = new Kinds { v = new Vector2(1, 2) };
        var problems = new List<string>();
        using (var doc = JsonRecord.ParseObject("{\"v\": {\"X\": \"wide\", \"Y\": 9}, \"mode\": \"Z\", \"big\": 3, \"f\": 0.5}"))
            JsonRecord.MergePartly(doc.RootElement, k, problems, "", name => name == "f");
        Assert.Equal(new Vector2(1, 9), k.v);
        Assert.Equal(Mode.C, k.mode);
        Assert.Equal(3, k.big);
        Assert.Equal(0.1f, k.f);
        Assert.Equal(2, problems.Count);
        // Problems come in the order of the text, not of the fields: Kinds declares mode before v,
        // yet v.X is first. The bad X keeps its 1 while Y beside it is still read.
        Assert.StartsWith("v.X:", problems[0]);
        Assert.StartsWith("mode:", problems[1]);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1")]
    public void ParseObject_refuses_what_is_not_one_object(string json)
    {
        // Dispose is there for a call that returns a document; in these cases ParseObject has to
        // throw before reaching it.
        Assert.Throws<JsonRecordException>(() => JsonRecord.ParseObject(json).Dispose());
    }
}
