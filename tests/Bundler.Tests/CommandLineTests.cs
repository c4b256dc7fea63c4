/*
 * Checks how the bundler answers a bad command line or an unusable configuration: exit code 2 for
 * arguments, 1 for configuration, and one "bundler: " line on the error stream. Help is tested by
 * starting the built assembly as a process, while argument faults go straight to
 * BundlerCommand.Run with string writers. Configuration faults go through a BundlerWorkspace,
 * which holds the content and output folders. xUnit creates the class anew for each case, so no
 * case sees another's files.
 */
using System.Diagnostics;
using Zelvo.Engine.Logging;

namespace Zelvo.Bundler.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly BundlerWorkspace mSpace = new();

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void Help_documents_every_option_from_the_executable()
    {
        // The assembly's location is passed as an argument, so a dotnet host has to run it.
        // DOTNET_HOST_PATH names the host that started the tests; without it, the one on the PATH
        // is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { typeof(BundlerCommand).Assembly.Location, "--help" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Output is drained before waiting: a child that fills the pipe blocks until someone reads
        // it, and WaitForExit would then never return.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith("Usage: Bundler [options]", output);
        foreach (var option in new[] { "--content <folder>", "--config <file>", "--output <folder>", "--platform <name>", "--rebuild", "--verbose", "--help, -h" })
        {
            Assert.Contains("  " + option, output);
        }
    }

    /// <summary>
    /// "3" has its own case because Enum.TryParse accepts numeric text, so a parse alone would let
    /// it through as a platform.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown argument \"--bogus\"; see --help.")]
    [InlineData(new[] { "--output" }, "--output needs a value; see --help.")]
    [InlineData(new[] { "--platform", "Amiga" }, "\"Amiga\" is not a platform: use one of Windows64, Linux64, OSX, Android, iOS, XBox, NSwitch, WebGL, UWP.")]
    [InlineData(new[] { "--platform", "3" }, "\"3\" is not a platform: use one of Windows64, Linux64, OSX, Android, iOS, XBox, NSwitch, WebGL, UWP.")]
    public void Bad_arguments_exit_with_2_and_a_one_line_reason(string[] arguments, string reason)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, BundlerCommand.Run(arguments, output, error));
        Assert.Equal($"bundler: {reason}\n", error.ToString().ReplaceLineEndings("\n"));
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// In the first two cases the encrypted folder lies inside a packed one, such as Atlas/Icons/
    /// within the single bundle of Atlas. The third has no such conflict and is refused for its
    /// encryption type alone, so nothing is logged and its last argument is null.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "FolderPackRule": [ { "FolderPath": "Assets/Game/Atlas", "PackType": "whole" } ], "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/Atlas/Icons/", "EncryType": "Offset" } ] }""",
        "an encryption folder is finer than the bundles packed around it (see the errors above), so a bundle would be half encrypted.",
        "配置冲突：加密设置中的目录不可小于打包粒度, 加密Folder: Assets/Game/Atlas/Icons/\n与之冲突的打包规则：Assets/Game/Atlas")]
    [InlineData(
        """{ "FolderPackRule": [ { "FolderPath": "Assets/Game/", "PackType": "sub_dir" } ], "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/UI/Icons", "EncryType": "Offset" } ] }""",
        "an encryption folder is finer than the bundles packed around it (see the errors above), so a bundle would be half encrypted.",
        "配置冲突：加密设置中的目录不可小于打包粒度，加密Folder: Assets/Game/UI/Icons\n与之冲突的打包规则：Assets/Game/")]
    [InlineData(
        """{ "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/Secret", "EncryType": "AES128_ECB" } ] }""",
        "Assets/Game/Secret/ asks for AES128_ECB encryption; only None and Offset bundles can be opened.",
        null)]
    public void A_configuration_the_loaders_cannot_serve_is_refused_with_exit_code_1(string fields, string reason, string? logged)
    {
        mSpace.WriteConfig(fields);
        mSpace.WriteAsset("Assets/Game/a.txt", "a");

        var (code, _, error) = mSpace.Run();

        Assert.Equal(1, code);
        var config = Path.Combine(mSpace.Content, "Resources", "Zelvo", "Config", "vfs.asset");
        Assert.Equal($"bundler: {config}: {reason}\n", error.ReplaceLineEndings("\n"));
        Assert.Equal(logged is null ? [] : [logged], mSpace.Log.Messages(LogLevel.Error));
        // The refusal has to come before the output folder is created, so a failed run leaves
        // nothing that looks like a build.
        Assert.False(Directory.Exists(mSpace.Output));
    }

    [Fact]
    public void A_missing_or_foreign_configuration_fails_with_its_reason()
    {
        var config = Path.Combine(mSpace.Content, "Resources", "Zelvo", "Config", "vfs.asset");
        mSpace.WriteAsset("Assets/Game/a.txt", "a");

        // This run must come first, while the workspace still has no configuration file; the next
        // step writes one of another type to the same path.
        Assert.Equal((1, $"bundler: The VFS configuration {config} does not exist.\n"), Failure(mSpace.Run()));

        mSpace.WriteAsset("Resources/Zelvo/Config/vfs.asset", """{ "format": "zelvo.config", "version": 1, "type": "Zelvo.MainConfig" }""");
        Assert.Equal((1, $"bundler: {config} is not a Zelvo.VFSKit.VFSConfigModel config asset.\n"), Failure(mSpace.Run()));
    }

    /// <summary>
    /// Drops standard output and normalises line endings, so that exit code and error text compare
    /// as one tuple on every platform.
    /// </summary>
    private static (int, string) Failure((int Code, string Output, string Error) run) => (run.Code, run.Error.ReplaceLineEndings("\n"));
}
