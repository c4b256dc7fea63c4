using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// The real app as a child process in its window on the test display, driven through its
/// <c>--control</c> commands: it waits for the log lines the game prints, clicks UI objects by
/// name, types, and takes screenshots. Its data folder is its own (so its stored session is), it
/// has seen the guide, and its language is English.
/// </summary>
/// <remarks>Disposing quits the app (killing it when it does not end within a few seconds); the data folder stays with the caller.</remarks>
internal sealed partial class ControlledApp : IDisposable
{
    private static readonly TimeSpan sAnswerLimit = TimeSpan.FromSeconds(15);

    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    private readonly object mGate = new();

    /// <summary>Starts the app (its own build, or the copy in <paramref name="appFolder"/>) with <paramref name="dataFolder"/> as its user data folder and <paramref name="environment"/> set.</summary>
    public ControlledApp(string name, string dataFolder, IReadOnlyDictionary<string, string> environment, string? appFolder = null)
    {
        Name = name;

        // A player who has seen the guide, so its first-start dialogue does not cover the menu.
        var persistent = Path.Combine(dataFolder, "Miravel");
        if (!File.Exists(Path.Combine(persistent, "appCache", "settings.json")))
        {
            SeenGuide.Write(persistent);
        }

        var folder = appFolder ?? AppBuild.Folder;
        var assembly = Path.Combine(folder, "Miravel.App.dll");
        var native = Path.Combine(folder, OperatingSystem.IsWindows() ? "Miravel.App.exe" : "Miravel.App");

        // A native build (Native AOT) has no assembly to hand to dotnet: its executable is the app.
        var nativeOnly = !File.Exists(assembly) && File.Exists(native);
        Assert.True(nativeOnly || File.Exists(assembly), $"The app is not built at {folder}.");
        var start = new ProcessStartInfo(nativeOnly ? native : "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!nativeOnly)
        {
            start.ArgumentList.Add(assembly);
        }

        start.ArgumentList.Add("--control");
        start.ArgumentList.Add("--no-warm-up");
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment["LANG"] = "en_US.UTF-8";
        start.Environment["DISPLAY"] = TestDisplay.Name;
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        mProcess = Process.Start(start)!;
        mProcess.OutputDataReceived += (_, e) => Add(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Add(e.Data is { } line && !line.StartsWith("ALSA", StringComparison.Ordinal) ? "stderr: " + line : null);
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    /// <summary>The app's name in messages.</summary>
    public string Name { get; }

    /// <summary>Every line the app printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mGate)
            {
                return [.. mLines];
            }
        }
    }

    /// <summary>The lines that start with "[I] [Miravel]", without that prefix's "[I] ".</summary>
    public IReadOnlyList<string> GameLines => [.. Lines.Where(l => l.StartsWith("[I] [Miravel]", StringComparison.Ordinal)).Select(l => l[4..])];

    /// <summary>Waits until a line from <paramref name="from"/> on matches <paramref name="pattern"/>; returns it.</summary>
    public string WaitFor(string pattern, double seconds = 20, int from = 0)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var lines = Lines;
            for (var i = from; i < lines.Count; i++)
            {
                if (regex.IsMatch(lines[i]))
                {
                    return lines[i];
                }
            }

            if (mProcess.HasExited)
            {
                Assert.Fail($"{Name} exited ({mProcess.ExitCode}) while waiting for /{pattern}/:\n{Tail()}");
            }

            Pause();
        }

        Assert.Fail($"{Name} printed no line matching /{pattern}/ within {seconds} s:\n{Tail()}");
        return "";
    }

    /// <summary>Sends one command and waits for its answer; returns the lines printed meanwhile.</summary>
    public IReadOnlyList<string> Send(string command)
    {
        var from = Lines.Count;
        mProcess.StandardInput.WriteLine(command);
        mProcess.StandardInput.Flush();
        WaitFor("^control: (done|refused) " + Regex.Escape(command) + "$", sAnswerLimit.TotalSeconds, from);
        var lines = Lines;
        Assert.DoesNotContain("control: refused " + command, lines.Skip(from));
        return [.. lines.Skip(from)];
    }

    /// <summary>Sends one command without waiting for its answer (a click on Quit, which ends the app before it answers).</summary>
    public void SendOnly(string command)
    {
        mProcess.StandardInput.WriteLine(command);
        mProcess.StandardInput.Flush();
    }

    /// <summary>The window centres of the shown UI objects called <paramref name="names"/> (paths or their ends), in layout order.</summary>
    public IReadOnlyList<(int X, int Y)> Centres(params string[] names) =>
        [.. Send("rects " + string.Join(',', names))
            .Select(l => RectLine().Match(l))
            .Where(m => m.Success)
            .Select(m => ((int)float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), (int)float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];

    /// <summary>Clicks the middle of the one shown UI object called <paramref name="name"/>.</summary>
    public void Click(string name)
    {
        var centres = Centres(name);
        Assert.True(centres.Count == 1, $"{Name} shows {centres.Count} objects called {name}.");
        Click(centres[0]);
    }

    /// <summary>Clicks at a window point; the click is over two frames later.</summary>
    public void Click((int X, int Y) point) => Send($"click {point.X},{point.Y}");

    /// <summary>Types <paramref name="text"/> into the focused field.</summary>
    public void Type(string text) => Send("type " + text);

    /// <summary>Presses and releases a key (an engine key code's name).</summary>
    public void Key(string key) => Send("key " + key);

    /// <summary>Writes the next frame to <paramref name="path"/> and waits for the file.</summary>
    public void Screenshot(string path)
    {
        File.Delete(path);
        Send("screenshot " + path);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(path) && watch.Elapsed < sAnswerLimit)
        {
            Pause();
        }

        Assert.True(File.Exists(path), $"{Name} wrote no screenshot to {path}.");
    }

    /// <summary>Asks the app to quit and waits for it to end; returns its exit code.</summary>
    public int Quit()
    {
        if (!mProcess.HasExited)
        {
            Send("quit");
            if (!mProcess.WaitForExit(TimeSpan.FromSeconds(15)))
            {
                mProcess.Kill(entireProcessTree: true);
            }
        }

        mProcess.WaitForExit();
        return mProcess.ExitCode;
    }

    /// <summary>Waits up to <paramref name="seconds"/> for the app to end on its own; returns its exit code.</summary>
    public int WaitForExit(double seconds = 15)
    {
        Assert.True(mProcess.WaitForExit(TimeSpan.FromSeconds(seconds)), $"{Name} did not exit within {seconds} s:\n{Tail()}");
        mProcess.WaitForExit();
        return mProcess.ExitCode;
    }

    /// <summary>Ends the app at once, as a crash or a pulled plug would: nothing is closed or said to the server.</summary>
    public void Kill()
    {
        mProcess.Kill(entireProcessTree: true);
        mProcess.WaitForExit();
    }

    /// <summary>The app's last lines, for failure messages.</summary>
    public string Tail() => string.Join('\n', Lines.TakeLast(40).Select(l => Name + " | " + l));

    public void Dispose()
    {
        if (!mProcess.HasExited)
        {
            try
            {
                mProcess.StandardInput.WriteLine("quit");
                mProcess.StandardInput.Flush();
            }
            catch (IOException)
            {
            }

            if (!mProcess.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                mProcess.Kill(entireProcessTree: true);
            }
        }

        mProcess.Dispose();
    }

    // The driver waits on another process: a short real pause between looks is what there is.
    private static void Pause() => System.Threading.Thread.Sleep(20);

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (mGate)
            {
                mLines.Add(line);
            }
        }
    }

    [GeneratedRegex(@"^rect .*: left .* centre (-?[\d.]+),(-?[\d.]+)$")]
    private static partial Regex RectLine();
}
