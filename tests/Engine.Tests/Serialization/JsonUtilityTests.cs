/*
 * Checks how JsonUtility turns plain records into JSON and back, both by reflection and with the
 * build-time metadata of JsonUtilityRecords. The nested records are the test data, and their
 * initial values show whether a member was read or left alone. Several tests run the same input
 * both ways and demand equal text or equal errors, so a change to one way must be matched in the
 * other.
 */
using System.Text.Json;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    public sealed class FileHashList
    {
        public List<FileHashEntry> Files = [];
    }

    /// <summary>
    /// JsonUtilityRecords does not list this type; the source generator reaches it through the
    /// Files list.
    /// </summary>
    public sealed class FileHashEntry
    {
        public string Path = "";
        public string Hash = "";
    }

    public sealed class VersionRecord
    {
        public int BaseVersion;
        /// <summary>
        /// This and the two members below start at values other than their type's default, so a
        /// member that was wrongly reset would differ from one left alone.
        /// </summary>
        public int PatchVersion = -1;
        public Mood Mood = Mood.Angry;
        public string Note { get; set; } = "none";
        public Limits Range;
    }

    [Fact]
    public void Records_go_to_text_and_back_by_their_public_fields_and_properties()
    {
        var list = new FileHashList { Files = [new() { Path = "assets/app/ui/main.png.xab", Hash = "900150983cd24fb0d6963f7d28e17f72" }, new() { Path = "android", Hash = "" }] };

        var json = JsonUtility.ToJson(list);
        var back = JsonUtility.FromJson<FileHashList>(json);

        Assert.Equal("""{"Files":[{"Path":"assets/app/ui/main.png.xab","Hash":"900150983cd24fb0d6963f7d28e17f72"},{"Path":"android","Hash":""}]}""", json);
        Assert.Equal(list.Files.Select(f => (f.Path, f.Hash)), back.Files.Select(f => (f.Path, f.Hash)));
        // Note comes first although it is declared after three fields, because properties are
        // written before fields. Mood is written as the number 1, not as a name, and the Chinese
        // text stays unescaped.
        Assert.Equal(
            "{\n  \"Note\": \"你好\",\n  \"BaseVersion\": 0,\n  \"PatchVersion\": -1,\n  \"Mood\": 1,\n  \"Range\": {\n    \"Min\": 0,\n    \"Max\": 0\n  }\n}",
            JsonUtility.ToJson(new VersionRecord { Note = "你好" }, pretty: true));
    }

    [Fact]
    public void Build_time_metadata_reads_and_writes_the_same_text_as_reflection()
    {
        var record = new VersionRecord { BaseVersion = 3, Mood = Mood.Sleepy, Note = "你好", Range = new Limits { Min = -2, Max = 8 } };
        var list = new FileHashList { Files = [new() { Path = "assets/app/ui/main.png.xab", Hash = "900150983cd24fb0d6963f7d28e17f72" }] };

        Assert.Equal(JsonUtility.ToJson(record), JsonUtility.ToJson(record, JsonUtilityRecords.Default));
        Assert.Equal(JsonUtility.ToJson(record, pretty: true), JsonUtility.ToJson(record, JsonUtilityRecords.Default, pretty: true));
        Assert.Equal(JsonUtility.ToJson(list), JsonUtility.ToJson(list, JsonUtilityRecords.Default));
        // Combines an enum name in lower case, an unknown member and a partly filled struct, to
        // show that the metadata path is as lenient as reflection.
        var back = JsonUtility.FromJson<VersionRecord>("""{ "BaseVersion": 3, "Mood": "calm", "Extra": [1], "Range": { "Max": 8 } }""", JsonUtilityRecords.Default);
        Assert.Equal((3, -1, Mood.Calm, "none", 8), (back.BaseVersion, back.PatchVersion, back.Mood, back.Note, back.Range.Max));
    }

    [Fact]
    public void Unknown_members_are_skipped_and_missing_ones_keep_their_defaults()
    {
        // The key basePatch matches no member and is skipped like Extra, so PatchVersion stays at
        // -1.
        var record = (VersionRecord)JsonUtility.FromJson("""{ "BaseVersion": 7, "Extra": { "deep": [1, 2] }, "basePatch": 3 }""", typeof(VersionRecord));

        Assert.Equal((7, -1, Mood.Angry, "none"), (record.BaseVersion, record.PatchVersion, record.Mood, record.Note));
        // An empty object leaves the list from the initialiser in place, so Files is empty and not
        // null.
        Assert.Empty(JsonUtility.FromJson<FileHashList>("{}").Files);
    }

    /// <summary>
    /// Names match regardless of case. A number without a name, such as 9, is kept as it is,
    /// whereas an unknown name is an error in the test below.
    /// </summary>
    [Theory]
    [InlineData("""{ "Mood": 5 }""", Mood.Sleepy)]
    [InlineData("""{ "Mood": "Sleepy" }""", Mood.Sleepy)]
    [InlineData("""{ "Mood": "calm" }""", Mood.Calm)]
    [InlineData("""{ "Mood": 9 }""", (Mood)9)]
    public void Enumerations_are_read_from_numbers_or_names(string json, Mood expected)
    {
        Assert.Equal(expected, JsonUtility.FromJson<VersionRecord>(json).Mood);
    }

    /// <summary>
    /// Positions count from 1. For a value that does not fit, they point just past it: "Furious"
    /// ends at character 19 and the error reports 20. The text null is refused as well, instead of
    /// giving a null record.
    /// </summary>
    [Theory]
    [InlineData("{ \"BaseVersion\": 1,", "Cannot read VersionRecord from JSON at line 1, position 19 ($): Expected start of a property name or value")]
    [InlineData("{\n  \"BaseVersion\": \"three\"\n}", "Cannot read VersionRecord from JSON at line 2, position 25 ($.BaseVersion): The JSON value could not be converted")]
    [InlineData("{ \"Mood\": \"Furious\" }", "Cannot read VersionRecord from JSON at line 1, position 20 ($.Mood): expected a number or a name of Mood")]
    [InlineData("", "Cannot read VersionRecord from JSON at line 1, position 1 ($):")]
    [InlineData("[1, 2]", "Cannot read VersionRecord from JSON at line 1, position 2 ($):")]
    [InlineData("null", "Cannot read VersionRecord from JSON: the text is null.")]
    public void Text_that_does_not_fit_the_record_raises_an_error_saying_where(string json, string message)
    {
        var error = Assert.Throws<JsonException>(() => JsonUtility.FromJson<VersionRecord>(json));
        var generated = Assert.Throws<JsonException>(() => JsonUtility.FromJson<VersionRecord>(json, JsonUtilityRecords.Default));

        // Only the start is compared, since several rows leave off the serializer's own wording
        // that follows. The next check then compares the full text of both ways.
        Assert.StartsWith(message, error.Message);
        Assert.Equal(error.Message, generated.Message);
    }
}
