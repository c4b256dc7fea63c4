using System.Globalization;
using Miravel.Games;
using Zelvo;
using Zelvo.Engine.Raylib;

namespace Miravel.App;

/// <summary>The command line of the app.</summary>
/// <param name="Headless">Run without a window.</param>
/// <param name="Frames">Frames to run; 0 runs until the window is closed.</param>
/// <param name="Help">Show the usage.</param>
/// <param name="Error">Why the command line was refused, or null.</param>
/// <param name="Screenshot">Where to write a picture of the last frame, or null.</param>
/// <param name="Clicks">Clicks to feed into the window's input.</param>
/// <remarks><see cref="WarmUp"/>: compile the game's code ahead at start (on unless "--no-warm-up").</remarks>
internal sealed record AppOptions(bool Headless, int Frames, bool Help, string? Error, string? Screenshot, IReadOnlyList<ScriptedClick> Clicks)
{
    /// <summary>Where to print UI rectangles, or null.</summary>
    public RectPrint? PrintRects { get; init; }

    /// <summary>Whether this is a development build (hints after Lua errors, failed screens show their error); on in Debug builds.</summary>
    public bool Development { get; init; } = IsDebugBuild;

    /// <summary>Whether to re-bundle changed content and soft-restart into the window (a development run).</summary>
    public bool Watch { get; init; }

    /// <summary>Whether commands for automated runs are read from standard input.</summary>
    public bool Control { get; init; }

    /// <summary>Whether the game's code is compiled ahead on a pool thread from start-up.</summary>
    public bool WarmUp { get; init; } = true;

    /// <summary>The game server to use instead of the network configuration's ("--server URL"), or null.</summary>
    public string? Server { get; init; }

    /// <summary>The content update pointer to check instead of "upgrade.asset"'s ("--update-host URL"), or null.</summary>
    public string? UpdateHost { get; init; }

    /// <summary>The PEM file of the release key's public half to check releases with ("--update-key FILE"), or null.</summary>
    public string? UpdateKey { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var headless = false;
        var warmUp = true;
        var development = IsDebugBuild;
        var watch = false;
        var control = false;
        int? frames = null;
        string? screenshot = null;
        var clicks = new List<ScriptedClick>();
        RectPrint? printRects = null;
        string? server = null;
        string? updateHost = null;
        string? updateKey = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return new AppOptions(false, 0, true, null, null, []);
                case "--headless":
                    headless = true;
                    break;
                case "--no-warm-up":
                    warmUp = false;
                    break;
                case "--dev":
                    development = true;
                    break;
                case "--watch":
                    watch = development = true;
                    break;
                case "--control":
                    control = true;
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
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        return Refuse("--screenshot needs the path of the PNG file to write.");
                    }

                    screenshot = args[++i];
                    break;
                case "--click":
                    if (i + 1 >= args.Count || ParseClick(args[i + 1]) is not { } click)
                    {
                        return Refuse($"--click needs X,Y@FRAME (window pixels from the top-left corner, frame from 1), not \"{(i + 1 < args.Count ? args[i + 1] : "")}\".");
                    }

                    clicks.Add(click);
                    i++;
                    break;
                case "--server":
                    if (i + 1 >= args.Count)
                    {
                        return Refuse("--server needs the URL of a game server (http://HOST:PORT).");
                    }

                    if (!NetworkServerOverride.TryParseUrl(args[i + 1], out _, out _, out _, out var why))
                    {
                        return Refuse($"--server needs the URL of a game server: {why}.");
                    }

                    server = args[++i];
                    break;
                case "--update-host":
                    if (i + 1 >= args.Count || !ContentUpdateOverride.IsUpdateUrl(args[i + 1]))
                    {
                        return Refuse("--update-host needs the http:// or https:// address of a content update pointer (.../linux64/current.json).");
                    }

                    updateHost = args[++i];
                    break;
                case "--update-key":
                    if (i + 1 >= args.Count || !File.Exists(args[i + 1]))
                    {
                        return Refuse($"--update-key needs the PEM file of the release key's public half, not \"{(i + 1 < args.Count ? args[i + 1] : "")}\".");
                    }

                    updateKey = Path.GetFullPath(args[++i]);
                    break;
                case "--print-rects":
                    if (i + 1 >= args.Count || RectPrint.Parse(args[i + 1]) is not { } print)
                    {
                        return Refuse($"--print-rects needs [NAME[,NAME...]@]FRAME (frame from 1), not \"{(i + 1 < args.Count ? args[i + 1] : "")}\".");
                    }

                    printRects = print;
                    i++;
                    break;
                default:
                    return Refuse($"Unknown argument \"{args[i]}\"; see --help.");
            }
        }

        if (headless && frames is null)
        {
            return Refuse("--headless needs --frames N: a headless run has no window to close.");
        }

        if (headless && (screenshot is not null || clicks.Count > 0 || control))
        {
            return Refuse("--screenshot, --click and --control need the window: they cannot be used with --headless.");
        }

        if (screenshot is not null && frames is null)
        {
            return Refuse("--screenshot needs --frames N: the picture is taken of frame N.");
        }

        foreach (var click in clicks)
        {
            if (frames is { } last && click.Frame + 1 > last)
            {
                return Refuse($"--click at frame {click.Frame} needs --frames {click.Frame + 1} or more: the button goes up in the next frame.");
            }
        }

        if (printRects is { } rects && (headless || (frames is { } end && rects.Frame > end)))
        {
            return Refuse($"--print-rects at frame {rects.Frame} needs the window and --frames {rects.Frame} or more (or no --frames).");
        }

        return new AppOptions(headless, frames ?? 0, false, null, screenshot, clicks)
        {
            PrintRects = printRects, WarmUp = warmUp, Development = development, Watch = watch, Control = control, Server = server, UpdateHost = updateHost, UpdateKey = updateKey,
        };
    }

#if DEBUG
    private const bool IsDebugBuild = true;
#else
    private const bool IsDebugBuild = false;
#endif

    // "X,Y@FRAME": whole numbers, the position at or above 0, the frame from 1.
    private static ScriptedClick? ParseClick(string text)
    {
        var at = text.IndexOf('@');
        var comma = text.IndexOf(',');
        if (comma < 0 || at < comma)
        {
            return null;
        }

        if (!int.TryParse(text.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(text.AsSpan(comma + 1, at - comma - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || frame <= 0)
        {
            return null;
        }

        return new ScriptedClick(x, y, frame);
    }

    private static AppOptions Refuse(string reason) => new(false, 0, false, reason, null, []);
}
