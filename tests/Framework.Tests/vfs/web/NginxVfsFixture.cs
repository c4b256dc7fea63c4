using System.Security.Cryptography;
using System.Text.Json;
using Zelvo.Engine.Application;
using Zelvo.TestSupport;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Web;

/// <summary>
/// A <see cref="VfsFixture"/> whose web VFS is a real nginx: bundles, the main manifest and "fileHash.json"
/// under "web/", the MD5 service as static files under "md5/", and, for <c>UseLocalMD5List</c>, the
/// packaged file-hash list. Start-up initialises the web VFS, so its main manifest comes from the server.
/// </summary>
internal sealed class NginxVfsFixture : IDisposable
{
    public NginxVfsFixture(bool verify, WebLoadVerifyHashType verifyType = WebLoadVerifyHashType.GetMD5FromServer, string serverBlock = "")
    {
        Nginx = new NginxServer(serverBlock);
        var platform = Platform.GetPlatform(new AppFacts().Platform);
        Vfs = new VfsFixture($$"""
            {
              "FileMode": "AssetBundle",
              "VFS_WhiteList": ["Assets/Game/"],
              "EnableWebVFS": true,
              "InitWebVFSOnFrameworkStart": true,
              "ConfigWebVFS": [
                { "Platform": "{{platform}}", "Url": "{{Nginx.Url("web/")}}", "VerifyFileHash": {{(verify ? "true" : "false")}},
                  "WebLoadVerifyType": "{{verifyType}}", "GetMD5Url": "{{Nginx.Url("md5/")}}" }
              ]
            }
            """);
    }

    public NginxServer Nginx { get; }

    public VfsFixture Vfs { get; }

    public FrameworkFixture Fx => Vfs.Fx;

    /// <summary>The web cache root, ending with "/".</summary>
    public string CacheRoot => Fx.Host.App.PersistentDataPath + "/zelvoCache/vfs_web_cache/" + VFSKit.VFSKit.PlatformFolderName + "/";

    /// <summary>Files in the web cache, as paths below it.</summary>
    public string[] CachedFiles() =>
        Directory.Exists(CacheRoot)
            ? [.. Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(CacheRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>Publishes <paramref name="tree"/> under "web/" with every MD5 source listing its files' MD5s.</summary>
    public void Publish(VfsTree tree)
    {
        var root = Path.Combine(Nginx.Folder, "web");
        tree.Write(root);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var vfsPath = Path.GetRelativePath(root, file).Replace('\\', '/');
            Nginx.WriteFile("md5/" + vfsPath, System.Text.Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)))));
        }

        Directory.CreateDirectory(Vfs.PackagedRoot);
        File.Copy(Path.Combine(root, "fileHash.json"), Vfs.PackagedRoot + "fileHash.json", overwrite: true);
    }

    /// <summary>Requests nginx answered for the web VFS file <paramref name="vfsPath"/>.</summary>
    public int RequestCount(string vfsPath) => Nginx.RequestsFor("web/" + vfsPath).Count;

    public VFSKit.VFSKit Start() => Vfs.Start();

    public T Run<T>(Task<T> task) => Fx.Host.RunUntil(task);

    public static string Json(object value) => JsonSerializer.Serialize(value);

    public void Dispose()
    {
        Nginx.Dispose();
        Vfs.Dispose();
    }
}
