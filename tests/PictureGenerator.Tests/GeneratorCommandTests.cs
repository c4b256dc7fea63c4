/*
 * Runs the generator command into a temporary folder and compares what it writes with the
 * committed content, or checks how it refuses bad arguments. The folder name holds a new GUID for
 * each test instance, so cases do not meet. The tests leave it to the command to create the
 * folder, which is why Dispose checks that it exists.
 */
namespace Miravel.PictureGenerator.Tests;

public sealed class GeneratorCommandTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "picture-generator-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    [Fact]
    public void Default_seed_remakes_the_committed_content_byte_for_byte()
    {
        var code = GeneratorCommand.Run(["--out", mFolder], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        var made = Directory.GetFiles(mFolder, "*", SearchOption.AllDirectories).Select(path => Path.GetRelativePath(mFolder, path)).Order().ToList();
        // Each group makes three files: two pictures and an info.json. The loop below sees only
        // files that were made, so this count is what notices one that is no longer written.
        Assert.Equal((GeneratorCommand.DefaultGroups * 3) + 2 + 4 + Heads.HeadWriter.Files.Count(), made.Count);
        foreach (var relative in made)
        {
            var committed = Path.Combine(Repository.ContentRoot, relative);
            Assert.True(File.Exists(committed), $"{relative} is made but not committed.");
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(mFolder, relative))),
                $"{relative} differs from the committed file: regenerate the content (see docs/picture-groups.md).");
        }
    }

    [Fact]
    public void Another_seed_lays_the_groups_out_differently()
    {
        // Seed 8 must change the layout of group 1, while the Lua list depends only on the number
        // of groups: two groups give tiers 1 and 2.
        Assert.Equal(0, GeneratorCommand.Run(["--out", mFolder, "--seed", "8", "--groups", "2"], TextWriter.Null, TextWriter.Null));

        var info = File.ReadAllText(Path.Combine(mFolder, "Assets/Arts/GameImages/1/info.json"));
        Assert.NotEqual(File.ReadAllText(Path.Combine(Repository.ContentRoot, "Assets/Arts/GameImages/1/info.json")), info);
        Assert.Equal("return { \"1\", \"2\", tiers = { 1, 2 } }\n", File.ReadAllText(Path.Combine(mFolder, "Assets/Game/Lua/picture_groups.lua.txt")));
    }

    /// <summary>
    /// The cases are a value that is not a number, a number out of range, an unknown option, and an
    /// option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--seed", "seven")]
    [InlineData("--groups", "0")]
    [InlineData("--colour", "red")]
    [InlineData("--out")]
    public void Bad_arguments_fail_with_a_one_line_reason(params string[] args)
    {
        var errors = new StringWriter();

        var code = GeneratorCommand.Run(args, TextWriter.Null, errors);

        Assert.Equal(1, code);
        Assert.StartsWith("PictureGenerator: ", errors.ToString());
        // TrimEnd removes the final line break, so a single piece after the split means a single
        // line.
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
    }
}
