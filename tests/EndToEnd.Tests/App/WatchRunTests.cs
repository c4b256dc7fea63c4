/*
 * Runs the built app as a child process in a throw-away copy of the repository and follows it only
 * through what it prints. Copy fills the temporary folder, the test starts dotnet there, edits one
 * script and then waits for the log lines that the edit should cause. Both output streams feed one
 * blocking queue that WaitFor drains, so a wait discards the lines it passes over and the waits
 * must stand in the order in which the app logs. The process is ended before Dispose deletes the
 * folder it runs in.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The development run: the app started with --watch in a copy of the repository's layout (its
/// build, the bundler's build, the content) picks up a one-line change to a Lua script under
/// content/Assets, re-bundles it and soft-restarts into the same process, whose menu then runs the
/// changed script.
/// </summary>
public sealed class WatchRunTests : IDisposable
{
    /// <summary>
    /// Granted to each WaitFor call anew, not to the whole test: four waits can take up to 120
    /// seconds together.
    /// </summary>
    private static readonly TimeSpan sWait = TimeSpan.FromSeconds(30);

    private readonly DirectoryInfo mRoot = Directory.CreateTempSubdirectory("zelvo-watch-");

    public void Dispose() => mRoot.Delete(recursive: true);

    [Fact]
    public void A_saved_Lua_change_is_bundled_and_the_running_app_restarts_into_it()
    {
        var repository = mRoot.FullName;
        File.WriteAllText(Path.Combine(repository, "Zelvo.sln"), "");
        // The path relative to the repository is kept, so the app lies as deep below the copied
        // root as below the real one.
        var app = Copy(AppBuild.Folder, Path.GetRelativePath(AppBuild.Repository, AppBuild.Folder));
        Copy(Path.GetDirectoryName(AppBuild.Bundler)!, Path.GetRelativePath(AppBuild.Repository, Path.GetDirectoryName(AppBuild.Bundler)!));
        Copy(Path.Combine(AppBuild.Repository, "content", "Assets"), "content/Assets");
        Copy(Path.Combine(AppBuild.Repository, "content", "Resources"), "content/Resources");
        var data = Directory.CreateDirectory(Path.Combine(repository, "data")).FullName;
        SeenGuide.Write(Path.Combine(data, "Miravel"));

        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = app, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(app, "Miravel.App.dll"), "--headless", "--frames", "3600", "--watch", "--no-warm-up" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = data;
        // LC_ALL and LC_MESSAGES take precedence over LANG, so an inherited value would override
        // the language set below.
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment["LANG"] = "en_US.UTF-8";
        // The output handlers add from other threads while the test thread takes, which a plain
        // list would not survive.
        var lines = new BlockingCollection<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) { lines.Add(line); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) { lines.Add(line); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            WaitFor(lines, "[I] [Miravel] Menu opened: Miravel");
            var script = Path.Combine(repository, "content", "Assets", "Game", "Lua", "ui", "menu.lua.txt");
            // The changed log text is what tells the restarted script from the first one. If the
            // script lacked the quoted text, Replace would change nothing and the last wait would
            // fail.
            File.WriteAllText(script, File.ReadAllText(script).Replace("\"[Miravel] Menu opened: \"", "\"[Miravel] Menu opened again: \"", StringComparison.Ordinal));

            var bundled = WaitFor(lines, "[I] [Miravel.App] Bundled in ");
            Assert.Contains("Built 1 of ", bundled, StringComparison.Ordinal);
            WaitFor(lines, "[I] [Zelvo] Framework开始软重启");
            WaitFor(lines, "[I] [Miravel] Menu opened again: Miravel");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Waits until the process is really gone, as Dispose deletes its working folder next.
            process.WaitForExit();
        }
    }

    // The first line starting with prefix; fails, with what came instead, when none comes in time.
    private static string WaitFor(BlockingCollection<string> lines, string prefix)
    {
        var seen = new List<string>();
        var clock = Stopwatch.StartNew();
        // Each take gets only what is left of the time: after 12 seconds of other lines, the next
        // one may block for 18.
        while (clock.Elapsed < sWait && lines.TryTake(out var line, sWait - clock.Elapsed))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }

            seen.Add(line);
        }

        Assert.Fail($"No line \"{prefix}...\" within {sWait.TotalSeconds} s; the app said:\n{string.Join("\n", seen)}");
        return "";
    }

    private string Copy(string from, string relative)
    {
        var to = Path.Combine(mRoot.FullName, relative);
        // Walks files only, so empty folders are not recreated. File.Copy does not overwrite, so
        // two copies must not share a target.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }
}
