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
/// <param name="Release">When set, the name of the release folder to publish the build as, with a signed pointer.</param>
/// <param name="ReleasesFolder">Where releases are published: <c>&lt;folder&gt;/&lt;platform&gt;/releases/&lt;name&gt;/</c> and the pointer beside.</param>
/// <param name="BaseVersion">The app data version the release patches.</param>
/// <param name="PatchVersion">The release's patch version.</param>
/// <param name="SigningKeyFile">The PEM file of the release signing key; null to take the key from the environment.</param>
internal sealed record BundlerOptions(
    string ContentFolder,
    string ConfigFile,
    string OutputFolder,
    PlatformConst.E_Platform Platform,
    bool Rebuild,
    bool Verbose,
    string? Release = null,
    string ReleasesFolder = "artifacts/Releases",
    int BaseVersion = 0,
    int PatchVersion = 0,
    string? SigningKeyFile = null)
{
    /// <summary>Where to write the catalogue of component types (docs/components.md) instead of building; null to build.</summary>
    public string? ComponentsFile { get; init; }

    /// <summary>Where to write the Lua annotations and the luacheck configuration instead of building; null to build.</summary>
    public string? LuaToolsFolder { get; init; }

    /// <summary>The environment variable that may hold the release signing key's PEM text (for build machines).</summary>
    public const string SigningKeyVariable = "ZELVO_RELEASE_SIGNING_KEY";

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

        Publishing a content release (after the build):
          --release <name>     copy the built VFS root into the immutable release folder
                               <releases>/<platform>/releases/<name>/ and write the signed pointer
                               <releases>/<platform>/current.json naming it (base version, patch
                               version, each file's size, MD5 and SHA-256). Unchanged bundles are
                               byte-identical across releases, so players fetch only what changed.
          --releases <folder>  where releases go (default: artifacts/Releases)
          --base-version <n>   the app data version (Version_Code) the release patches
          --patch-version <n>  the release's patch version (higher is newer)
          --signing-key <file> PEM file of the ECDSA P-256 release key; without it the PEM text is
                               read from the ZELVO_RELEASE_SIGNING_KEY environment variable. Keep
                               the key outside the repository.
          Upload the release folder first and current.json last.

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
        string? release = null;
        string? releases = null;
        string? signingKey = null;
        var baseVersion = 0;
        var patchVersion = 0;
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
                case "--content" or "--config" or "--output" or "--platform" or "--release" or "--releases" or "--base-version" or "--patch-version" or "--signing-key" or "--components" or "--lua-tools":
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
                case "--release":
                    if (value.IndexOfAny(['/', '\\']) >= 0 || value is "." or "..")
                    {
                        return (null, false, $"\"{value}\" is not a release name: use one folder name.");
                    }

                    release = value;
                    break;
                case "--releases":
                    releases = value;
                    break;
                case "--signing-key":
                    signingKey = value;
                    break;
                case "--base-version" or "--patch-version":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
                    {
                        return (null, false, $"{arg} needs a whole number, not \"{value}\".");
                    }

                    (baseVersion, patchVersion) = arg == "--base-version" ? (number, patchVersion) : (baseVersion, number);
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
            verbose,
            release,
            releases ?? Path.Combine("artifacts", "Releases"),
            baseVersion,
            patchVersion,
            signingKey) { ComponentsFile = components, LuaToolsFolder = luaTools };
        return (options, false, null);
    }
}
