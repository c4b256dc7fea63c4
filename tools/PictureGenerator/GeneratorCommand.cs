/*
 * Parses the options, then generates and writes everything in one pass, reporting progress to one
 * writer and errors to the other. Groups come first, each written as soon as it is made, while
 * their ids and tiers are collected for the list written after the loop. The ring, list, backdrop
 * and heads follow. Run returns the exit code: 0 for success or help, 1 for a bad argument or a
 * caught failure.
 */
using System.Globalization;
using Miravel.PictureGenerator.Backdrop;
using Miravel.PictureGenerator.Groups;
using Miravel.PictureGenerator.Heads;

namespace Miravel.PictureGenerator;

/// <summary>
/// The command line: makes the find-the-differences picture groups, the found-mark ring, the
/// Lua list of group ids and tiers and the menu backdrop with its baked light map under a content
/// folder. The same seed always gives the same files.
/// </summary>
internal static class GeneratorCommand
{
    /// <summary>The seed the committed content was made with.</summary>
    public const int DefaultSeed = 7;

    /// <summary>
    /// The usage text spells out both defaults, so a change here must be repeated there.
    /// </summary>
    public const int DefaultGroups = 45;

    private const string Usage = """
        Usage: PictureGenerator [--out DIR] [--seed N] [--groups N] [--debug DIR]
          --out DIR     content folder to write into (default: content)
          --seed N      layout seed (default: 7, the committed content's)
          --groups N    number of groups, ids 1..N (default: 45)
          --debug DIR   also write A|B sheets with the tap areas drawn on, for checking by eye
        Writes Assets/Arts/GameImages/<id>/{a.png,b.png,info.json}, Assets/UI/Gameplay/ring.png,
        Assets/Game/Lua/picture_groups.lua.txt (the ids and tiers) and Assets/UI/Menu/backdrop_*.png
        under the content folder, and the opponents' heads, Assets/Arts/Heads/*.png, with
        Assets/UI/Gameplay/ring_white.png.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string contentRoot = "content";
        string? debugFolder = null;
        var seed = DefaultSeed;
        var groups = DefaultGroups;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Checked before a value is demanded, because help takes none. It returns at once, so
            // nothing is written even when other options came first.
            if (option is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }

            // The option's name is not yet checked here, so an unknown one in last place also ends
            // up with this message.
            if (i + 1 >= args.Length)
            {
                return Fail(errors, $"{option} needs a value (or is unknown); see --help.");
            }

            // Steps past the value so the loop resumes at the next option. A repeated option
            // overwrites the earlier value.
            var value = args[++i];
            switch (option)
            {
                case "--out":
                    contentRoot = value;
                    break;
                case "--debug":
                    debugFolder = value;
                    break;
                // When the guard fails, the case does not match and falls to default, so "--seed
                // abc" is reported as a bad value. Invariant culture keeps parsing the same on
                // each machine.
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsedSeed):
                    seed = parsedSeed;
                    break;
                case "--groups" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsedGroups) && parsedGroups > 0:
                    groups = parsedGroups;
                    break;
                default:
                    return Fail(errors, $"Unknown option or bad value: {option} {value}; see --help.");
            }
        }

        // Parsing has finished by now, so a bad argument leaves the disk untouched. A failure in
        // here can leave earlier groups written, as nothing is rolled back.
        try
        {
            var made = new List<(string Id, Difficulty Tier)>();
            for (var number = 1; number <= groups; number++)
            {
                var group = GroupGenerator.Generate(number, seed);
                // Only id and tier are kept, in number order, so WriteList does not need the whole
                // groups.
                made.Add((group.Id, group.Tier));
                ContentWriter.WriteGroup(contentRoot, group);
                if (debugFolder is not null)
                {
                    DebugSheet.Write(debugFolder, group);
                }

                output.WriteLine($"group {group.Id} ({group.Theme}, {group.Tier.ToString().ToLowerInvariant()}): {string.Join(", ", group.Differences.Select(d => $"{d.Change.ToString().ToLowerInvariant()} {d.Source.Kind.ToString().ToLowerInvariant()}"))}");
            }

            ContentWriter.WriteRing(contentRoot);
            ContentWriter.WriteList(contentRoot, made);
            BackdropWriter.Write(contentRoot, seed);
            HeadWriter.Write(contentRoot);
            output.WriteLine($"Wrote {groups} groups (seed {seed}) under {Path.GetFullPath(contentRoot)}.");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail(errors, e.Message);
        }
    }

    private static int Fail(TextWriter errors, string reason)
    {
        errors.WriteLine($"PictureGenerator: {reason}");
        return 1;
    }
}
