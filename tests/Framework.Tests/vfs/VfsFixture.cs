using Zelvo.Engine.Application;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

/// <summary>
/// A <see cref="FrameworkFixture"/> with a VFS configuration of the test's own, the two local VFS
/// roots, and a VFS service started over them.
/// </summary>
internal sealed class VfsFixture : IDisposable
{
    /// <summary>
    /// The configuration most tests use: one whitelisted game folder, with a folder packed whole, an
    /// offset-encrypted folder and an AES-encrypted one inside it.
    /// </summary>
    public const string DefaultFields =
        """
        {
          "FileMode": "AssetBundle",
          "VFS_WhiteList": ["Assets/Game/"],
          "FolderPackRule": [ { "FolderPath": "Assets/Game/Pack/", "PackType": "whole" } ],
          "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/Secret/", "EncryType": "Offset" },
                               { "FolderPath": "Assets/Game/Locked/", "EncryType": "AES128_ECB" } ]
        }
        """;

    public VfsFixture(string fields = DefaultFields)
    {
        Fx = new FrameworkFixture();
        Fx.Host.App.Platform = RuntimePlatform.LinuxPlayer; // the folder and manifest names are "linux64" on every machine
        Fx.WriteConfig("vfs.asset", "Zelvo.VFSKit.VFSConfigModel", fields);
        Fx.WriteMainConfig("""{ "Version_Code": 12 }""");
    }

    public FrameworkFixture Fx { get; }

    /// <summary>The persistent VFS root, ending with "/".</summary>
    public string PersistentRoot => Fx.Host.App.PersistentDataPath + "/zelvoCache/vfs_file/" + VFSKit.VFSKit.PlatformFolderName + "/";

    /// <summary>The packaged VFS root, ending with "/".</summary>
    public string PackagedRoot => Fx.Host.App.PackagedDataPath + "/vfs_file/" + VFSKit.VFSKit.PlatformFolderName + "/";

    /// <summary>The effective configuration of the written "vfs.asset", as start-up makes it.</summary>
    public VFSConfigModel EffectiveConfig => Config.GetZelvoConfig<VFSConfigModel>("vfs.asset")!.GetPerfect();

    /// <summary>A tree of bundles named by the test's configuration.</summary>
    public VfsTree Tree() => new(EffectiveConfig);

    /// <summary>A VFS service after its start-up.</summary>
    public VFSKit.VFSKit Start()
    {
        var vfs = new VFSKit.VFSKit();
        Fx.Host.RunUntil(vfs.CtorAsync());
        return vfs;
    }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => Fx.TakeErrors();

    public void Dispose() => Fx.Dispose();
}
