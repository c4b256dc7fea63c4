using System.Globalization;

namespace Miravel.App;

/// <summary>The command line of the app.</summary>
/// <param name="Headless">Run without a window.</param>
/// <param name="Frames">Frames to run.</param>
/// <param name="Help">Show the usage.</param>
/// <param name="Error">Why the command line was refused, or null.</param>
internal sealed record AppOptions(bool Headless, int Frames, bool Help, string? Error)
{
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var headless = false;
        int? frames = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return new AppOptions(false, 0, true, null);
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count)
                    {
                        return Refuse("--frames needs a number of frames.");
                    }

                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
                    {
                        return Refuse($"--frames needs a positive whole number, not \"{args[i]}\".");
                    }

                    frames = count;
                    break;
                default:
                    return Refuse($"Unknown argument \"{args[i]}\"; see --help.");
            }
        }

        if (headless && frames is null)
        {
            return Refuse("--headless needs --frames N: a headless run has no window to close.");
        }

        return new AppOptions(headless, frames ?? 0, false, null);
    }

    private static AppOptions Refuse(string reason) => new(false, 0, false, reason);
}
