using System.Globalization;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Tasks;
using Zelvo.Engine.Raylib;

namespace Miravel.App;

/// <summary>
/// The <c>--control</c> option: reads commands for automated runs from standard input, one a line,
/// and answers each on standard output with a line "control: done COMMAND" once it has taken
/// effect (or "control: refused LINE (why)"). A driver reads the log lines the game prints to know
/// where it is, and this to act.
/// </summary>
/// <remarks>
/// <para>Commands: <c>click X,Y</c> (window pixels from the top-left corner; the button goes down
/// in the next frame and up in the one after, both at that point whatever the real pointer does, and
/// the answer comes once it is up), <c>type TEXT</c>
/// (the rest of the line, as typed text), <c>key NAME[+NAME...]</c> (engine key codes pressed in
/// order and released, e.g. Tab, or LeftControl+A for a shortcut),
/// <c>rects NAME[,NAME...]</c> (prints the rectangles as <c>--print-rects</c> does, then the done
/// line), <c>screenshot PATH</c> (writes the next frame, then answers), <c>quit</c>.</para>
/// <para>Standard input is read on a pool thread; each line is posted to the main thread, where it
/// runs in the frame's continuation phase. End of input changes nothing.</para>
/// </remarks>
internal sealed class RemoteControl
{
    private readonly EngineHost mHost;
    private readonly RaylibBackend mBackend;

    private RemoteControl(EngineHost host, RaylibBackend backend)
    {
        mHost = host;
        mBackend = backend;
    }

    /// <summary>Starts reading commands for <paramref name="host"/>, whose window is <paramref name="backend"/>.</summary>
    public static void Start(EngineHost host, RaylibBackend backend)
    {
        var control = new RemoteControl(host, backend);
        var main = host.MainThread;
        Task.Run(async () =>
        {
            while (await Console.In.ReadLineAsync() is { } line)
            {
                main.Post(_ => control.Run(line), null);
            }
        }).Forget(control);
    }

    private void Run(string line)
    {
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..];
        try
        {
            switch (verb)
            {
                case "click" when ParsePoint(rest) is { } point:
                    // Answered once the button is up again, so the next click is a click of its own.
                    mBackend.ScriptClick(new ScriptedClick(point.X, point.Y, mHost.Time.FrameCount + 1));
                    AnswerAfter(3, line);
                    return;
                case "type" when rest.Length > 0:
                    mHost.Keyboard.Type(rest);
                    break;
                case "key" when ParseKeys(rest) is { } keys:
                    foreach (var key in keys)
                    {
                        mHost.Keyboard.Press(key);
                    }

                    foreach (var key in keys.AsEnumerable().Reverse())
                    {
                        mHost.Keyboard.Release(key);
                    }

                    break;
                case "rects" when rest.Length > 0:
                    foreach (var rect in RectPrint.Lines(mHost, rest.Split(',')))
                    {
                        Console.WriteLine(rect);
                    }

                    break;
                case "screenshot" when rest.Length > 0:
                    mBackend.CaptureNextFrame(rest);
                    break;
                case "quit":
                    mHost.Quit();
                    break;
                default:
                    Console.WriteLine($"control: refused {line} (see --help for the commands)");
                    return;
            }
        }
        catch (ArgumentException e)
        {
            Console.WriteLine($"control: refused {line} ({e.Message})");
            return;
        }

        Console.WriteLine("control: done " + line);
    }

    private void AnswerAfter(int frames, string line) => Answer(frames, line).Forget(this);

    private async Task Answer(int frames, string line)
    {
        await mHost.Frames.Frames(frames);
        Console.WriteLine("control: done " + line);
    }

    // "Tab", or held keys and the last one joined by "+": "LeftControl+A".
    private static KeyCode[]? ParseKeys(string text)
    {
        var names = text.Split('+');
        var keys = new KeyCode[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], out keys[i]) || keys[i] == KeyCode.None || int.TryParse(names[i], out _))
            {
                return null;
            }
        }

        return keys;
    }

    private static (int X, int Y)? ParsePoint(string text)
    {
        var comma = text.IndexOf(',');
        return comma > 0
            && int.TryParse(text.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(text.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            ? (x, y)
            : null;
    }
}
