using Zelvo.Engine.Application;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>The bundler's command line.</summary>
/// <param name="ContentFolder">The content folder; its <c>Assets</c> folder holds the source assets.</param>
/// <param name="ConfigFile">The VFS configuration asset.</param>
/// <param name="OutputFolder">The packaged data folder; bundles go to its <c>vfs_file/&lt;platform&gt;/</c>.</param>
/// <param name="Platform">The platform the bundles are built for.</param>
/// <param name="Rebuild">Build every bundle, whatever the last run left.</param>
/// <param name="Verbose">List refused assets and unchanged bundles too.</param>
internal sealed record BundlerOptions(
    string ContentFolder,
    string ConfigFile,
    string OutputFolder,
    PlatformConst.E_Platform Platform,
    bool Rebuild,
    bool Verbose)
{
    /// <summary>Where to write the catalogue of component types (docs/components.md) instead of building; null to build.</summary>
    public string? ComponentsFile { get; init; }

    /// <summary>Where to write the Lua annotations and the luacheck configuration instead of building; null to build.</summary>
    public string? LuaToolsFolder { get; init; }

    public const string Usage =
        """
        Usage: Bundler [options]

        Builds the asset bundles of the content folder's Assets/ files, named by the VFS path
        rules, with the main manifest bundle and fileHash.json, into
        <output>/vfs_file/<platform>/. Only bundles whose inputs changed are built again.

          --content <folder>   content folder holding Assets/ (default: content)
          --config <file>      VFS configuration asset
                               (default: <content>/Resources/Zelvo/Config/vfs.asset)
          --output <folder>    packaged data folder (default: artifacts/Packaged)
          --platform <name>    Windows64, Linux64, OSX, Android, iOS, XBox, NSwitch, WebGL or UWP,
                               any letter case (default: the platform this runs on)
          --rebuild            build every bundle, ignoring the last run's state
          --verbose            also list the refused assets and the unchanged bundles
          --components <file>  write the catalogue of component types templates may use, with
                               their stored fields (docs/components.md), and build nothing
          --lua-tools <folder> write the exported types' language-server annotations
                               (<folder>/annotations/*.lua) and a luacheck configuration
                               (<folder>/luacheckrc, paths relative to the current folder), and
                               build nothing
          --help, -h           show this text

        Exit codes: 0 done, 1 the build failed, 2 bad arguments.
        """;

    /// <summary>Reads the command line; a refusal carries the one-line reason.</summary>
    public static (BundlerOptions? Options, bool Help, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? content = null;
        string? config = null;
        string? output = null;
        PlatformConst.E_Platform? platform = null;
        var rebuild = false;
        var verbose = false;
        string? components = null;
        string? luaTools = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    return (null, true, null);
                case "--rebuild":
                    rebuild = true;
                    continue;
                case "--verbose":
                    verbose = true;
                    continue;
                case "--content" or "--config" or "--output" or "--platform" or "--components" or "--lua-tools":
                    break;
                default:
                    return (null, false, $"Unknown argument \"{arg}\"; see --help.");
            }

            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                return (null, false, $"{arg} needs a value; see --help.");
            }

            var value = args[++i];
            switch (arg)
            {
                case "--content":
                    content = value;
                    break;
                case "--config":
                    config = value;
                    break;
                case "--output":
                    output = value;
                    break;
                case "--components":
                    components = value;
                    break;
                case "--lua-tools":
                    luaTools = value;
                    break;
                default:
                    // Names only: a number would pass Enum.TryParse and name no platform.
                    if (!Enum.TryParse<PlatformConst.E_Platform>(value, ignoreCase: true, out var named)
                        || !Enum.GetNames<PlatformConst.E_Platform>().Contains(value, StringComparer.OrdinalIgnoreCase))
                    {
                        return (null, false, $"\"{value}\" is not a platform: use one of {string.Join(", ", Enum.GetNames<PlatformConst.E_Platform>())}.");
                    }

                    platform = named;
                    break;
            }
        }

        content ??= "content";
        var options = new BundlerOptions(
            content,
            config ?? Path.Combine(content, "Resources", "Zelvo", "Config", "vfs.asset"),
            output ?? Path.Combine("artifacts", "Packaged"),
            platform ?? VFSKit.Platform.GetPlatform(new AppFacts().Platform),
            rebuild,
            verbose) { ComponentsFile = components, LuaToolsFolder = luaTools };
        return (options, false, null);
    }
}
