using System.Security.Cryptography;
using Zelvo.Engine.Assets;
using Zelvo.TestSupport;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Update;

/// <summary>
/// A player's app (packaged VFS root, persistent root) and a studio's static host (nginx) with releases
/// published as the bundler does: "&lt;platform&gt;/releases/&lt;name&gt;/" and the signed pointer
/// "&lt;platform&gt;/current.json". The release key is made by the fixture.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public const int AppVersion = 12;

    private int mPointers;

    public UpdateFixture(string serverBlock = "")
    {
        Nginx = new NginxServer(serverBlock);
        Vfs = new VfsFixture("""{ "FileMode": "AssetBundle", "VFS_WhiteList": ["Assets/Game/"] }""");
    }

    public NginxServer Nginx { get; }

    public VfsFixture Vfs { get; }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public FrameworkFixture Fx => Vfs.Fx;

    /// <summary>The platform name in VFS paths: the VFS fixture runs as the Linux player on every machine.</summary>
    public const string Platform = "linux64";

    public string PointerUrl => Nginx.Url(Platform + "/" + ReleasePointer.FileName);

    /// <summary>Builds the packaged content the app ships with.</summary>
    public void Ship(VfsTree tree) => tree.Write(Vfs.PackagedRoot);

    /// <summary>Publishes <paramref name="tree"/> as release <paramref name="name"/>: folder first, then the pointer signed with <paramref name="key"/>.</summary>
    public ReleasePointer Publish(VfsTree tree, string name, int patch, ECDsa? key = null, int baseVersion = AppVersion)
    {
        var folder = Path.Combine(Nginx.Folder, Platform, ReleasePointer.ReleasesFolder, name);
        tree.Write(folder);
        var pointer = new ReleasePointer
        {
            Release = name,
            BaseVersion = baseVersion,
            PatchVersion = patch,
            Files = [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f =>
            {
                var bytes = File.ReadAllBytes(f);
                return new ReleaseFile
                {
                    Path = Path.GetRelativePath(folder, f).Replace('\\', '/'),
                    Size = bytes.Length,
                    MD5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                    SHA256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                };
            })],
        };
        WritePointer(pointer.Sign(key ?? Key));
        return pointer;
    }

    public void WritePointer(string text)
    {
        var file = Nginx.WriteFile(Platform + "/" + ReleasePointer.FileName, System.Text.Encoding.UTF8.GetBytes(text));

        // nginx's ETag is the file's time and size: each pointer gets a later time, as real uploads do.
        File.SetLastWriteTimeUtc(file, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(++mPointers));
    }

    /// <summary>The server path of a file of a release, as <see cref="NginxServer.RequestsFor"/> takes it.</summary>
    public static string ReleasePath(string name, string file) => Platform + "/releases/" + name + "/" + file;

    /// <summary>Release files nginx sent (status 200 or 206), in order.</summary>
    public string[] Fetched(string name) =>
        [.. Nginx.Requests().Where(r => r.Path.StartsWith("/" + Platform + "/releases/" + name + "/", StringComparison.Ordinal) && r.Status is 200 or 206)
            .Select(r => r.Path[("/" + Platform + "/releases/" + name + "/").Length..])];

    public ContentUpdater Updater() => new(PointerUrl, Key.ExportSubjectPublicKeyInfoPem(), AppVersion);

    public UpdateOutcome Run(ContentUpdater updater) => Fx.Host.RunUntil(updater.RunAsync());

    /// <summary>The text of <paramref name="asset"/> as a freshly started VFS loads it.</summary>
    public string Text(string asset) => Fx.Host.RunUntil(Vfs.Start().LoadAssetAsync<TextAsset>(asset))!.Text;

    public void Dispose()
    {
        Key.Dispose();
        Nginx.Dispose();
        Vfs.Dispose();
    }
}
