using System.Security.Cryptography;
using Zelvo.Engine.Application;
using Zelvo.Exceptions;
using Zelvo.TestSupport;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Web;

/// <summary>
/// A <see cref="VfsFixture"/> whose configuration turns the web VFS on for this platform, over a
/// <see cref="TestWebServer"/>: bundles, the main manifest and "fileHash.json" under "web/", the MD5
/// service under "md5/" (one text per file, the MD5 of the file published beside it).
/// </summary>
internal sealed class WebVfsFixture : IDisposable
{
    private readonly List<VFSException> mInitFailures = [];

    /// <param name="initOnStart">Whether start-up initialises the web VFS.</param>
    /// <param name="verify">VerifyFileHash of the web entry.</param>
    /// <param name="verifyType">Where the MD5 comes from.</param>
    /// <param name="mode">The VFS mode.</param>
    public WebVfsFixture(bool initOnStart = true, bool verify = false, WebLoadVerifyHashType verifyType = WebLoadVerifyHashType.GetMD5FromServer, VFSMode mode = VFSMode.AssetBundle)
    {
        Server = new TestWebServer();
        var platform = Platform.GetPlatform(new AppFacts().Platform);

        // The addresses lack their final "/" on purpose: start-up adds it.
        Vfs = new VfsFixture($$"""
            {
              "FileMode": "{{mode}}",
              "VFS_WhiteList": ["Assets/Game/"],
              "FolderPackRule": [ { "FolderPath": "Assets/Game/Pack/", "PackType": "whole" } ],
              "EnableWebVFS": true,
              "InitWebVFSOnFrameworkStart": {{Json(initOnStart)}},
              "ConfigWebVFS": [
                { "Platform": "{{platform}}", "Url": "{{Server.Url("web")}}", "VerifyFileHash": {{Json(verify)}},
                  "WebLoadVerifyType": "{{verifyType}}", "GetMD5Url": "{{Server.Url("md5")}}" }
              ]
            }
            """);

        // After the fixture's reset: the listeners live as long as the process scope.
        VFSException.OnInitException(mInitFailures.Add);
    }

    /// <summary>The init-exception listeners' calls since this fixture was made.</summary>
    public IReadOnlyList<VFSException> InitFailures => mInitFailures;

    public TestWebServer Server { get; }

    public VfsFixture Vfs { get; }

    public FrameworkFixture Fx => Vfs.Fx;

    /// <summary>The platform name in VFS file names.</summary>
    public static string PlatformName => VFSKit.VFSKit.PlatformFolderName;

    /// <summary>The server path of a web VFS file ("web/" + <paramref name="vfsPath"/>), as <see cref="TestWebServer.RequestCount"/> takes it.</summary>
    public static string WebPath(string vfsPath) => "web/" + vfsPath;

    /// <summary>The web cache root, ending with "/".</summary>
    public string CacheRoot => Fx.Host.App.PersistentDataPath + "/zelvoCache/vfs_web_cache/" + PlatformName + "/";

    /// <summary>The full address of a web VFS file.</summary>
    public Uri Url(string vfsPath) => new(Server.Url(WebPath(vfsPath)));

    /// <summary>Publishes <paramref name="tree"/> under "web/", with the MD5 service's answer for every file of it.</summary>
    public void Publish(VfsTree tree)
    {
        var root = Path.Combine(Server.Folder, "web");
        tree.Write(root);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var vfsPath = Path.GetRelativePath(root, file).Replace('\\', '/');
            SetMd5(vfsPath, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
    }

    /// <summary>Makes the MD5 service answer <paramref name="md5"/> for <paramref name="vfsPath"/>.</summary>
    public void SetMd5(string vfsPath, string md5) => Server.WriteFile("md5/" + vfsPath, System.Text.Encoding.UTF8.GetBytes(md5));

    /// <summary>Files in the web cache (temporary ones included), as paths below it.</summary>
    public string[] CachedFiles() =>
        Directory.Exists(CacheRoot)
            ? [.. Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(CacheRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>A VFS service after its start-up.</summary>
    public VFSKit.VFSKit Start() => Vfs.Start();

    public T Run<T>(Task<T> task) => Fx.Host.RunUntil(task);

    /// <summary>Steps frames until <paramref name="done"/> holds, checked at each frame (for work with no task to wait on).</summary>
    public void StepUntil(Func<bool> done)
    {
        var reached = new TaskCompletionSource();
        using var check = Fx.Host.Timers.EveryFrame(_ =>
        {
            if (done())
            {
                reached.TrySetResult();
            }
        });
        Fx.Host.RunUntil(reached.Task);
    }

    public void Dispose()
    {
        Server.Dispose();
        Vfs.Dispose();
    }

    private static string Json(bool value) => value ? "true" : "false";
}
