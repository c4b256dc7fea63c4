using System.Numerics;
using System.Text.Json;
using Zelvo.Tests.Vfs;
using Zelvo.TimeMachines;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Zelvo.Tests.UIKits;

/// <summary>
/// A framework host for the UI manager: UI templates in real bundles of a packaged VFS tree under
/// "Assets/UI/", a "uikit.asset" whose default group names them, and an application container
/// binding the VFS, the time machine and the UI kit as start-up does. Add UIs, then <see cref="Start"/>.
/// </summary>
internal sealed class UIKitWorld : IDisposable
{
    private readonly List<(string Name, string Path)> mGroup = [];

    public UIKitWorld(string configFields = "{}")
    {
        Vfs = new VfsFixture("""{ "FileMode": "AssetBundle", "VFS_WhiteList": ["Assets/UI/"] }""");
        Tree = Vfs.Tree();
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(configFields)!;
        fields.TryAdd("Default_UIGroup", JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["$asset"] = "Zelvo/Config/test_group" }));
        Fx.WriteConfig("uikit.asset", "Zelvo.UIKits.UIKitConfig", JsonSerializer.Serialize(fields));
    }

    public VfsFixture Vfs { get; }

    public FrameworkFixture Fx => Vfs.Fx;

    public VfsTree Tree { get; }

    /// <summary>The started kit, after <see cref="Start"/>.</summary>
    public UIManager Kit => (UIManager)UIKit.I;

    public VFSKit.VFSKit VFS => (VFSKit.VFSKit)Zelvo.VFS.I;

    /// <summary>Adds a template at "Assets/UI/" + <paramref name="name"/> + ".prefab", named <paramref name="name"/> in the default group.</summary>
    public UIKitWorld With(string name, string template) => WithPath(name, PathOf(name), template);

    /// <summary>Adds a template at <paramref name="path"/>, named <paramref name="name"/> in the default group (none when null).</summary>
    public UIKitWorld WithPath(string? name, string path, string template)
    {
        Tree.Add(path, template);
        if (name is not null)
        {
            mGroup.Add((name, path));
        }

        return this;
    }

    /// <summary>Names <paramref name="path"/> in the default group without a template there.</summary>
    public UIKitWorld WithEntry(string name, string path)
    {
        mGroup.Add((name, path));
        return this;
    }

    public static string PathOf(string name) => "Assets/UI/" + name + ".prefab";

    /// <summary>Writes the group and the tree, binds the services, starts the VFS and builds the kit.</summary>
    public UIKitWorld Start()
    {
        var register = mGroup.Select(e => new { e.Name, e.Path });
        Fx.WriteResource("Zelvo/Config/test_group.asset", FrameworkFixture.ConfigDocument("Zelvo.UIKits.UIGroupConf", JsonSerializer.Serialize(new { UIRegister = register })));
        Tree.Write(Vfs.PackagedRoot);
        var container = ProcessScope.I.Core.CreateContainer();
        container.Singleton<IVFS, VFSKit.VFSKit>();
        container.Singleton<XTimeMachine>().Alias<ITimeMachine>();
        container.Singleton<UIManager>().Alias<IUIKit>();
        Fx.Host.RunUntil(Zelvo.VFS.I.CtorAsync());
        _ = Kit;
        return this;
    }

    public UIEntity Open(string name, object? param = null) => (UIEntity)Kit.OpenUI(name, param);

    public UIEntity OpenMasked(string name, bool closeByMask = false) => (UIEntity)Kit.OpenUI(name, true, closeByMask);

    /// <summary>The use count of the bundle holding <paramref name="assetPath"/>; 0 when it was never opened.</summary>
    public int UseNum(string assetPath)
    {
        var bundle = Tree.BundleOf(assetPath);
        return VFS.LoadedBundles.ContainsPath(bundle) ? VFS.LoadedBundles.GetDataByPath(bundle).UseNum : 0;
    }

    /// <summary>The names of the UI root's children that are not destroyed, in order (the mask first).</summary>
    public string[] RootChildren() =>
        Kit.UIRootTransform.Children.Where(t => !t.GameObject.IsDestroyed).Select(t => t.GameObject.Name).ToArray();

    /// <summary>Presses and releases the pointer at window pixel <paramref name="point"/>, then steps a frame.</summary>
    public void Click(Vector2 point)
    {
        Fx.Host.Pointer.Press(point);
        Fx.Host.Pointer.Release(point);
        Fx.Host.Step();
    }

    public void Dispose() => Vfs.Dispose();
}
