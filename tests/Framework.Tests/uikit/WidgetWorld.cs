using System.Buffers.Binary;
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.I18NKit;
using Zelvo.Tests.I18N;
using Zelvo.Tests.Vfs;
using Zelvo.TimeMachines;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Zelvo.Tests.UIKits;

/// <summary>
/// A framework host for the UI kit's widgets and controllers: a packaged VFS tree under "Assets/Game/",
/// and an application container binding the VFS, the internationalisation service and the time
/// machine as start-up does. Add assets to <see cref="Tree"/>, then <see cref="Start"/>.
/// </summary>
internal sealed class WidgetWorld : IDisposable
{
    public WidgetWorld()
    {
        Vfs = new VfsFixture("""{ "FileMode": "AssetBundle", "VFS_WhiteList": ["Assets/Game/"] }""");
        Tree = Vfs.Tree();
    }

    /// <summary>The repository's content folder, for tests of shipped assets.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
                {
                    return Path.Combine(folder.FullName, "content");
                }
            }

            throw new InvalidOperationException("The tests do not run inside the repository: Zelvo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public VfsFixture Vfs { get; }

    public FrameworkFixture Fx => Vfs.Fx;

    public VfsTree Tree { get; }

    /// <summary>The started VFS, after <see cref="Start"/>.</summary>
    public VFSKit.VFSKit VFS => (VFSKit.VFSKit)Zelvo.VFS.I;

    /// <summary>Writes the two regions of <see cref="I18NFixture.TwoRegions"/> with "title" and "play" in each.</summary>
    public WidgetWorld WithTwoRegions()
    {
        Fx.WriteConfig("i18n.asset", "Zelvo.I18NKit.I18NConfigModel", I18NFixture.TwoRegions);
        Tree.Add("Assets/Game/I18N/en/common.json", I18NFixture.LanguageJson(("title", "Miravel"), ("play", "Play")));
        Tree.Add("Assets/Game/I18N/zh/common.json", I18NFixture.LanguageJson(("title", "米拉维尔"), ("play", "开始")));
        return this;
    }

    /// <summary>Adds a picture (a PNG header is all a texture needs) at <paramref name="assetPath"/>.</summary>
    public WidgetWorld WithPicture(string assetPath)
    {
        var png = new byte[24];
        ((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(png);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 4);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 4);
        Tree.Add(assetPath, png);
        return this;
    }

    /// <summary>Writes the tree, binds the services and starts the VFS; with <paramref name="kit"/> also builds the UI kit over a default "uikit.asset".</summary>
    public WidgetWorld Start(bool kit = false)
    {
        Tree.Write(Vfs.PackagedRoot);
        var container = ProcessScope.I.Core.CreateContainer();
        container.Singleton<IVFS, VFSKit.VFSKit>();
        container.Singleton<XI18NMgr>().Alias<IXI18N>();
        container.Singleton<XTimeMachine>().Alias<ITimeMachine>();
        if (kit)
        {
            Fx.WriteConfig("uikit.asset", "Zelvo.UIKits.UIKitConfig");
            container.Singleton<UIManager>().Alias<IUIKit>();
        }

        Fx.Host.RunUntil(Zelvo.VFS.I.CtorAsync());
        if (kit)
        {
            _ = UIKit.I;
        }

        return this;
    }

    /// <summary>The use count of the bundle holding <paramref name="assetPath"/>; 0 when it was never opened.</summary>
    public int UseNum(string assetPath)
    {
        var bundle = Tree.BundleOf(assetPath);
        return VFS.LoadedBundles.ContainsPath(bundle) ? VFS.LoadedBundles.GetDataByPath(bundle).UseNum : 0;
    }

    /// <summary>Steps frames, letting background loads finish, until <paramref name="condition"/> holds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var reached = new TaskCompletionSource();
        using var check = Fx.Host.Timers.EveryFrame(_ =>
        {
            if (condition())
            {
                reached.TrySetResult();
            }
        });
        Fx.Host.RunUntil(reached.Task, maxFrames: 10_000);
    }

    /// <summary>A component of <typeparamref name="T"/> on a new object, set up by <paramref name="setup"/> before it wakes.</summary>
    public static T Create<T>(Action<T>? setup = null, Transform? parent = null)
        where T : Component, new()
    {
        var gameObject = new GameObject(typeof(T).Name);
        gameObject.SetActive(false);
        if (parent is not null)
        {
            gameObject.AddComponent<RectTransform>().SetParent(parent, worldPositionStays: false);
        }

        var component = gameObject.AddComponent<T>();
        setup?.Invoke(component);
        gameObject.SetActive(true);
        return component;
    }

    /// <summary>Clicks through the event system at the middle of <paramref name="target"/>'s rectangle, on an overlay canvas.</summary>
    public void Click(Component target)
    {
        if (Fx.Host.UI.EventSystem is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        var rect = (RectTransform)target.Transform;
        var middle = Vector3.Transform(new Vector3(rect.Rect.Center, 0), rect.LocalToWorld);
        var point = RectTransformUtility.WorldToScreenPoint(null, middle);
        Fx.Host.Pointer.Press(point);
        Fx.Host.Pointer.Release(point);
        Fx.Host.Step();
    }

    /// <summary>Presses and releases the pointer at <paramref name="offset"/> from the middle of <paramref name="target"/>'s rectangle, in its units, on an overlay canvas.</summary>
    public void PressAt(Component target, Vector2 offset)
    {
        var rect = (RectTransform)target.Transform;
        var point = RectTransformUtility.WorldToScreenPoint(null, Vector3.Transform(new Vector3(rect.Rect.Center + offset, 0), rect.LocalToWorld));
        Fx.Host.Pointer.Press(point);
        Fx.Host.Pointer.Release(point);
        Fx.Host.Step();
    }

    public void Dispose() => Vfs.Dispose();
}
