/*
 * Tests the document reader with random data: generated panels and configs must survive writing
 * and reading, and damaged copies must either be read or be refused with a ContentFormatException
 * that names the file. Generators produce the values, TemplateText and WriteConfig turn them into
 * text, and Damaged derives faulty copies from that text. Each sample destroys the templates and
 * configs it no longer needs or leaves them to the collector, and the samples run on one thread. A
 * tally of both outcomes guards against damage that is too mild or too harsh to test anything.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Assets;
using Zelvo.TestSupport;

namespace Zelvo.Engine.Tests.Serialization;

/// <summary>
/// Documents the writer made, read back as written; and damaged copies of them, refused with the
/// reader's own error naming the file, or read.
/// </summary>
public sealed partial class DamagedDocumentTests : IDisposable
{
    /// <summary>
    /// Both paths serve as names only, since the text is handed over directly. They also pick the
    /// reader in the damage test, and errors must quote them.
    /// </summary>
    private const string TemplateFile = "Resources/UI/panel.prefab";
    private const string ConfigFile = "Resources/Config/game.asset";

    /// <summary>
    /// A lone surrogate has no valid UTF-8 form and would not survive encoding, so such characters
    /// are left out.
    /// </summary>
    private static readonly Gen<char> sTextChar = Gen.Char.Where(c => !char.IsSurrogate(c));
    private static readonly Gen<string> sText = Gen.String[sTextChar, 0, 12];

    /// <summary>
    /// These panels are attached to no object and merely carry values, which TemplateText copies
    /// onto a real component.
    /// </summary>
    private static readonly Gen<Panel> sPanel =
        Gen.Select(Gen.Int, Gen.Long, Gen.Float, Gen.Double, Gen.Bool, sTextChar, sText.Null(), Gen.Enum<Mood>())
            .SelectMany(first => Gen.Select(Gen.Float, Gen.Float, Gen.Int.Array[0, 4], sText.List[0, 3], (x, y, numbers, tags) =>
            {
                var (count, big, speed, ratio, flag, letter, title, mood) = first;
                return new Panel
                {
                    Count = count, Big = big, Speed = speed, Ratio = ratio, Flag = flag, Letter = letter, Title = title, Mood = mood,
                    Offset = new Vector2(x, y), Numbers = numbers, Tags = tags,
                };
            }));

    private static readonly Gen<GameConfig> sConfig =
        Gen.Select(Gen.Bool, sText.Null(), Gen.Int, sText.List[0, 3], Gen.Enum<Mood>(), (enabled, scene, version, defines, mood) =>
            new GameConfig { Enabled = enabled, StartScene = scene, Version = version, Defines = defines, Mood = mood });

    // A JSON value in the text: a string (escapes included), a number or a literal.
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?[0-9][0-9.eE+-]*|true|false|null")]
    private static partial Regex Token();

    private readonly ContentHost mContent = new();

    public void Dispose() => mContent.Dispose();

    [Fact]
    public void Templates_and_config_assets_read_back_as_written()
    {
        sPanel.Sample(panel =>
        {
            var text = TemplateText(panel);
            var template = ContentJson.ReadTemplate(text, TemplateFile);
            // Comparing texts covers each written field at once and avoids comparing special
            // values such as NaN, which is not equal to itself under ==.
            Assert.Equal(text, ContentJson.WriteTemplate(template.Root));
            EngineObject.DestroyImmediate(template);
        }, iter: 300, threads: 1);

        sConfig.Sample(config =>
        {
            var text = ContentJson.WriteConfig(config);
            Assert.Equal(text, ContentJson.WriteConfig(ContentJson.ReadConfig(text, ConfigFile)));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void A_damaged_document_is_refused_with_the_readers_own_error_naming_the_file_or_read()
    {
        var documents = Gen.OneOf(
            sPanel.Select(panel => (File: TemplateFile, Text: TemplateText(panel))),
            sConfig.Select(config => (File: ConfigFile, Text: ContentJson.WriteConfig(config))));
        var damaged = documents.SelectMany(document => Damaged(document.Text).Select(text => (document.File, Text: text)));
        // Index 0 counts documents that were read and index 1 those refused. The increments are
        // not atomic, so the sampling must stay on one thread.
        var outcomes = new int[2];

        damaged.Sample(document =>
        {
            try
            {
                EngineObject read = document.File == TemplateFile
                    ? ContentJson.ReadTemplate(document.Text, document.File)
                    : ContentJson.ReadConfig(document.Text, document.File);
                EngineObject.DestroyImmediate(read);
                outcomes[0]++;
            }
            catch (ContentFormatException e)
            {
                // Only the reader's own exception is caught. Another type, such as an index or
                // cast error, escapes and fails the sample.
                Assert.Equal(document.File, e.SourceName);
                Assert.StartsWith($"{document.File}: ", e.Message);
                outcomes[1]++;
            }
        }, iter: 4000, threads: 1);

        // Each outcome must occur more than 100 times in the 4000 samples, or the test would say
        // little about that side.
        Assert.All(outcomes, count => Assert.True(count > 100, $"outcomes: {string.Join(", ", outcomes)}"));
    }

    private static string TemplateText(Panel values)
    {
        var root = new GameObject("Root");
        var panel = root.AddComponent<Panel>();
        // GetFields returns public fields only, so the private mSecret keeps its initial value.
        // Readonly fields are skipped and keep theirs.
        foreach (var field in typeof(Panel).GetFields().Where(f => !f.IsInitOnly))
        {
            field.SetValue(panel, field.GetValue(values));
        }

        var text = ContentJson.WriteTemplate(root);
        EngineObject.DestroyImmediate(root);
        return text;
    }

    // Copies damaged as bytes, or with a value replaced by another, or a line (one key, in the
    // writer's layout) repeated or removed.
    private static Gen<string> Damaged(string text)
    {
        var lines = text.Split('\n');
        var tokens = Token().Matches(text);
        // Decoding turns invalid byte sequences into replacement characters, so the reader still
        // receives an ordinary string.
        var bytes = MutatedCopies.Of(Encoding.UTF8.GetBytes(text)).Select(Encoding.UTF8.GetString);
        // Cuts out the match at its index and length and puts the new value there: "Count": 7 may
        // become "Count": []. Keys are strings too, so a key can be replaced as well.
        var replaced = Gen.Select(Gen.Int[0, tokens.Count - 1], JsonValue(), (i, value) =>
            text[..tokens[i].Index] + value + text[(tokens[i].Index + tokens[i].Length)..]);
        // Both halves include line i: for the lines a, b, c and i = 1, Take gives a, b and Skip
        // gives b, c, so b appears twice.
        var repeated = Gen.Int[0, lines.Length - 1].Select(i => string.Join('\n', lines.Take(i + 1).Concat(lines.Skip(i))));
        var removed = Gen.Int[0, lines.Length - 1].Select(i => string.Join('\n', lines.Where((_, j) => j != i)));
        // The weights add up to 8, so half of the copies have a value replaced and a quarter have
        // damaged bytes.
        return Gen.Frequency((2, bytes), (4, replaced), (1, repeated), (1, removed));
    }

    private static Gen<string> JsonValue()
    {
        // Covers the whole 16-bit range, so unlike sTextChar it can also produce lone surrogates,
        // in escaped form.
        var escape = Gen.UShort.Select(c => $"\\u{c:X4}");
        // A raw quote would end the string early and a raw backslash would begin an escape, so
        // both become x.
        var piece = Gen.OneOf(sTextChar.Select(c => c is '"' or '\\' ? "x" : c.ToString()), escape);
        // Non-finite doubles have no JSON number, so 1e400 takes their place: valid syntax, but
        // beyond the range of a double.
        return Gen.OneOf(
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e400"),
            Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture)),
            piece.Array[0, 4].Select(pieces => $"\"{string.Concat(pieces)}\""),
            Gen.OneOf<string>("true", "false", "null", "[]", "{}", "\"\""));
    }
}
