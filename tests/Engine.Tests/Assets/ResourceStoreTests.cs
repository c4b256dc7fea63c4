using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Serialization;

namespace Zelvo.Engine.Tests.Assets;

public sealed class ResourceStoreTests : IDisposable
{
    private const string GameConfigType = "Zelvo.Engine.Tests.Serialization.GameConfig";
    private const string PanelType = "Zelvo.Engine.Tests.Serialization.Panel";

    private readonly ContentHost content = new();

    public ResourceStoreTests()
    {
        content.Write("Resources/Zelvo/Config/zelvo_config.asset", Config(GameConfigType, """{ "StartScene": "Menu" }"""));
        content.Write("Resources/Zelvo/Config/other.asset", Config("Zelvo.Engine.Tests.Serialization.OtherConfig", """{ "Value": 4 }"""));
        content.Write("Resources/UI/box.prefab", $$"""
            { "format": "zelvo.template", "version": 1, "root": { "name": "Box",
              "components": [ { "type": "{{PanelType}}", "fields": { "Note": { "$asset": "Texts/hello" }, "Item": { "$asset": "UI/item" } } } ] } }
            """);
        content.Write("Resources/UI/item.prefab", """{ "format": "zelvo.template", "version": 1, "root": { "name": "Item" } }""");
        content.Write("Resources/Texts/hello.txt", "hello");
        content.Write("Resources/Texts/hello.json", "{}");
        content.Write("Resources/Data/blob.bytes", "\u0001\u0002");
    }

    private ResourceStore Store => content.Host.Resources;

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("Zelvo/Config/zelvo_config", typeof(GameConfig), "zelvo_config")]
    [InlineData("Zelvo/Config/zelvo_config", typeof(ConfigAsset), "zelvo_config")]
    [InlineData("Zelvo/Config/zelvo_config", typeof(OtherConfig), null)]
    [InlineData("Zelvo/Config/zelvo_config", typeof(TextAsset), null)]
    [InlineData("Zelvo/Config/other", typeof(OtherConfig), "other")]
    [InlineData("UI/box", typeof(ObjectTemplate), "box")]
    [InlineData("UI/box", typeof(EngineObject), "box")]
    [InlineData("UI/box", typeof(TextAsset), null)]
    [InlineData("UI/box", typeof(GameConfig), null)]
    [InlineData("Texts/hello", typeof(TextAsset), "hello")]
    [InlineData("Data/blob", typeof(TextAsset), "blob")]
    [InlineData("ui/box", typeof(ObjectTemplate), null)]
    [InlineData("UI/missing", typeof(ObjectTemplate), null)]
    [InlineData("Nowhere/box", typeof(ObjectTemplate), null)]
    [InlineData("UI", typeof(EngineObject), null)]
    public void Load_finds_the_asset_of_the_requested_type_or_yields_null(string path, Type type, string? expected)
    {
        var asset = Store.Load(path, type);

        if (expected is null)
        {
            Assert.Null(asset);
            return;
        }

        Assert.IsAssignableFrom(type, asset);
        Assert.Equal(expected, asset!.Name);
    }

    [Fact]
    public void Assets_are_read_once_and_handed_out_again_until_destroyed()
    {
        Assert.Null(Store.Load<OtherConfig>("Zelvo/Config/zelvo_config"));
        var first = Store.Load<GameConfig>("Zelvo/Config/zelvo_config");
        var second = Store.Load<GameConfig>("Zelvo/Config/zelvo_config");
        Assert.Null(Store.Load<GameConfig>("Zelvo/Config/absent"));

        Assert.Same(first, second);
        Assert.Equal("Menu", first!.StartScene);
        Assert.Equal((1, 4), (Store.ReadCount, Store.LookupCount));
        Assert.Equal("Zelvo/Config/zelvo_config", Store.PathOf(first));

        EngineObject.Destroy(first);
        content.Host.Step();
        var reloaded = Store.Load<GameConfig>("Zelvo/Config/zelvo_config");
        Assert.NotSame(first, reloaded);
        Assert.Equal(2, Store.ReadCount);
    }

    [Fact]
    public void A_template_resolves_its_asset_references_through_the_store()
    {
        var box = Store.Load<ObjectTemplate>("UI/box")!;
        var panel = box.Root.GetComponent<Panel>()!;

        Assert.Same(Store.Load<TextAsset>("Texts/hello"), panel.Note);
        Assert.Same(Store.Load<ObjectTemplate>("UI/item"), panel.Item);
        Assert.Equal(3, Store.ReadCount);
    }

    [Fact]
    public void Text_assets_hold_the_bytes_and_the_utf8_text_without_its_byte_order_mark()
    {
        var blob = Store.Load<TextAsset>("Data/blob")!;
        content.Write("Resources/Texts/bom.txt", "\uFEFF你好");
        var bom = Store.Load<TextAsset>("Texts/bom")!;

        // Of files sharing a path, the first in ordinal order of file names wins: .json before .txt.
        Assert.Equal("{}", Store.Load<TextAsset>("Texts/hello")!.Text);
        Assert.Equal([1, 2], blob.Bytes.ToArray());
        Assert.Equal("你好", bom.Text);
        Assert.Equal(9, bom.Bytes.Length);
    }

    [Theory]
    [InlineData("../Resources/UI/box")]
    [InlineData("UI/../UI/box")]
    [InlineData("./UI/box")]
    [InlineData("/UI/box")]
    [InlineData("UI//box")]
    [InlineData("UI/box/")]
    [InlineData("UI\\box")]
    [InlineData("")]
    public void A_path_that_could_leave_the_folder_is_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => Store.Load<ObjectTemplate>(path));
        Assert.Throws<ArgumentException>(() => { _ = Store.LoadAsync<ObjectTemplate>(path); });
        Assert.Equal(0, Store.LookupCount);
    }

    [Fact]
    public void A_broken_file_fails_naming_the_file_and_the_position()
    {
        var file = content.Write("Resources/Zelvo/Config/broken.asset", "{\n  \"format\": \"zelvo.config\",\n  \"version\" 1\n}");

        var error = Assert.Throws<ContentFormatException>(() => Store.Load<ConfigAsset>("Zelvo/Config/broken"));

        Assert.Equal($"{file}: invalid JSON at line 3, position 13: '1' is invalid after a property name. Expected a ':'.", error.Message);
    }

    [Fact]
    public void LoadAsync_completes_on_the_main_thread_with_the_same_asset_a_synchronous_load_gives()
    {
        async Task<(GameConfig? Config, bool OnMainThread)> LoadTwice()
        {
            var config = await Store.LoadAsync<GameConfig>("Zelvo/Config/zelvo_config");
            var onMain = content.Host.MainThread.IsMainThread;
            Assert.Null(await Store.LoadAsync<GameConfig>("Zelvo/Config/other"));
            return (config, onMain);
        }

        var (loaded, onMainThread) = content.Host.RunUntil(LoadTwice());

        Assert.True(onMainThread);
        Assert.Same(Store.Load<GameConfig>("Zelvo/Config/zelvo_config"), loaded);
        Assert.Equal(2, Store.ReadCount);
    }

    [Fact]
    public void The_hosts_store_follows_the_content_path()
    {
        var other = Directory.CreateTempSubdirectory("zelvo-other-").FullName;
        try
        {
            content.Host.App.ContentPath = other;

            Assert.Equal(Path.Combine(other, "Resources"), Store.Folder);
            Assert.Null(Store.Load<ObjectTemplate>("UI/box"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    private static string Config(string type, string fields) =>
        $$"""{ "format": "zelvo.config", "version": 1, "type": "{{type}}", "fields": {{fields}} }""";
}
