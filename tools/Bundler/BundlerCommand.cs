/*
 * Turns a command line into one of four jobs: printing the usage text, writing the component
 * catalogue, writing the Lua tool files, or building bundles and optionally publishing them as a
 * release. Each of the first three returns before a build starts. A build returns a report, which
 * supplies the warnings, the verbose lists and the summary line. Progress and results go to one
 * writer and failures to the other, while the return value carries the exit code.
 */
using Zelvo.Engine.Serialization;

namespace Zelvo.Bundler;

/// <summary>The bundler's command: reads the command line, runs the build, prints progress and the outcome.</summary>
internal static class BundlerCommand
{
    /// <summary>
    /// The usage text in BundlerOptions states these numbers too, so change both together.
    /// </summary>
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    /// <summary>Runs the bundler; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (options, help, refusal) = BundlerOptions.Parse(args);
        if (help)
        {
            output.WriteLine(BundlerOptions.Usage);
            return Done;
        }

        // Help also comes back with null options, so it has to be tested before this refusal.
        if (options is null)
        {
            error.WriteLine($"bundler: {refusal}");
            return BadArguments;
        }

        if (options.ComponentsFile is { } catalogue)
        {
            File.WriteAllText(catalogue, ComponentCatalog.Markdown());
            output.WriteLine($"Wrote {catalogue}.");
            return Done;
        }

        if (options.LuaToolsFolder is { } tools)
        {
            foreach (var file in LuaTools.Write(tools, options.ContentFolder, Directory.GetCurrentDirectory()))
            {
                output.WriteLine($"Wrote {file}.");
            }

            return Done;
        }

        BuildReport report;
        try
        {
            report = BundleBuilder.Build(options, output);
        }
        catch (Exception e) when (e is BundlerException or ContentFormatException or IOException or UnauthorizedAccessException)
        {
            // Only a BundlerException can carry findings; for the other caught types the cast
            // gives null and just the message below is printed.
            foreach (var finding in (e as BundlerException)?.Errors ?? [])
            {
                error.WriteLine($"bundler: error: {OneLine(finding)}");
            }

            error.WriteLine($"bundler: {OneLine(e.Message)}");
            return Failed;
        }

        foreach (var warning in report.Warnings)
        {
            output.WriteLine($"warning: {warning}");
        }

        if (options.Verbose)
        {
            foreach (var bundle in report.Bundles.Except(report.Built))
            {
                output.WriteLine($"unchanged {bundle}");
            }

            foreach (var refused in report.Refused)
            {
                output.WriteLine($"refused {refused.ProjectPath}: {refused.Reason}");
            }
        }

        // Printed before publishing, so the build's outcome is shown even when the release then
        // fails.
        output.WriteLine(Summary(report, options.Verbose));
        if (options.Release is not null)
        {
            try
            {
                // The last segment of the report's folder is the lower-cased platform name,
                // because the build writes into vfs_file/<platform>.
                var pointer = ReleasePublisher.Publish(options, report.Folder, Path.GetFileName(report.Folder));
                output.WriteLine($"Published release {options.Release} (base {options.BaseVersion}, patch {options.PatchVersion}); pointer {pointer}.");
            }
            catch (Exception e) when (e is BundlerException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"bundler: {OneLine(e.Message)}");
                return Failed;
            }
        }

        return Done;
    }

    private static string Summary(BuildReport report, bool verbose)
    {
        // The noun agrees with the total, not with the number built: "Built 1 of 3 bundles".
        var summary = $"Built {report.Built.Count} of {Count(report.Bundles.Count, "bundle")} into {report.Folder}";
        if (report.Removed.Count > 0)
        {
            summary += $"; removed {report.Removed.Count} stale";
        }

        if (report.Refused.Count > 0)
        {
            summary += $"; {Count(report.Refused.Count, "asset")} refused by the VFS rules{(verbose ? "" : " (--verbose lists them)")}";
        }

        if (report.Warnings.Count > 0)
        {
            summary += $"; {Count(report.Warnings.Count, "warning")}";
        }

        // The two flags can differ: the manifest records hashes of bundle content, fileHash.json
        // those of the files as written, so a changed encryption prefix alters only the latter.
        var written = (report.ManifestWritten, report.FileHashWritten) switch
        {
            (true, true) => "main manifest and fileHash.json written",
            (true, false) => "main manifest written, fileHash.json unchanged",
            (false, true) => "fileHash.json written, main manifest unchanged",
            _ => "main manifest and fileHash.json unchanged",
        };
        return $"{summary}; {written}.";
    }

    private static string Count(int count, string noun) => count == 1 ? $"1 {noun}" : $"{count} {noun}s";

    /// <summary>
    /// Exception messages may span lines; "a\r\nb" becomes "a b", keeping each failure on one line.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
