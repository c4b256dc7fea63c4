/*
 * Checks the store that loads assets by path from the Resources folder: which file and type a
 * request finds, how often files are read, which paths are refused and how broken files are
 * reported. The constructor writes one set of small files into a fresh content folder, and a few
 * tests add their own. Loads go through the host's store, whose ReadCount and LookupCount show
 * whether an asset came from a file or was handed out again. Asynchronous loads need RunUntil to
 * drive the host, and destroying an asset needs a step before the next load.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Bundles;
using Zelvo.Engine.Tests.Serialization;
using static Zelvo.Engine.Tests.Bundles.SampleFiles;

namespace Zelvo.Engine.Tests.Assets;

public sealed class ResourceStoreTests : IDisposable
{
    private const string GameConfigType = "Zelvo.Engine.Tests.Serialization.GameConfig";
    private const string PanelType = "Zelvo.Engine.Tests.Serialization.Panel";

    private readonly ContentHost mContent = new();

    /// <summary>
    /// Some files are chosen to collide or to look unusual: hello.txt and hello.json share a path
    /// and a type, both.png and both.txt share a path but not a type, and Upper.OTF has its
    /// extension in capitals. Changing them affects the expected results and read counts of several
    /// tests.
    /// </summary>
    public ResourceStoreTests()
    {
        mContent.Write("Resources/Zelvo/Config/zelvo_config.asset", Config(GameConfigType, """{ "StartScene": "Menu" }"""));
        mContent.Write("Resources/Zelvo/Config/other.asset", Config("Zelvo.Engine.Tests.Serialization.OtherConfig", """{ "Value": 4 }"""));
        // Box refers to a text and to another template, so loading it pulls in two more files.
        mContent.Write("Resources/UI/box.prefab", $$"""
            { "format": "zelvo.template", "version": 1, "root": { "name": "Box",
              "components": [ { "type": "{{PanelType}}", "fields": { "Note": { "$asset": "Texts/hello" }, "Item": { "$asset": "UI/item" } } } ] } }
            """);
        mContent.Write("Resources/UI/item.prefab", """{ "format": "zelvo.template", "version": 1, "root": { "name": "Item" } }""");
        mContent.Write("Resources/Texts/hello.txt", "hello");
        mContent.Write("Resources/Texts/hello.json", "{}");
        mContent.Write("Resources/Data/blob.bytes", "\u0001\u0002");
        Write("Resources/Arts/bg.png", Png(3, 2));
        Write("Resources/Arts/photo.jpg", JpegHeader(640, 480));
        Write("Resources/Arts/both.png", Png(1, 1));
        mContent.Write("Resources/Arts/both.txt", "notes on the picture");
        // A few header bytes are enough here, because the tests compare the font's bytes and never
        // draw with it.
        Write("Resources/Fonts/main.ttf", [0, 1, 0, 0, 9, 9]);
        Write("Resources/Fonts/Upper.OTF", [(byte)'O', (byte)'T', (byte)'T', (byte)'O']);
        Write("Resources/Sounds/hit.wav", Wav(0.5));
        mContent.Write("Resources/Sounds/music.ogg", "OggS...");
        mContent.Write("Resources/Sounds/jingle.mp3", "ID3...");
    }

    /// <summary>
    /// Asks the host on every use instead of keeping the store in a field, so a test that changes
    /// the content path sees what the host serves afterwards.
    /// </summary>
    private ResourceStore Store => mContent.Host.Resources;

    public void Dispose() => mContent.Dispose();

    /// <summary>
    /// A base type such as ConfigAsset or EngineObject accepts a derived asset, while a mismatched
    /// type gives null and no exception. Case matters, so ui/box is not found even where the file
    /// system ignores case, and a folder such as UI is not an asset.
    /// </summary>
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

        // The request may name a base type, so the asset only has to be assignable to it.
        Assert.IsAssignableFrom(type, asset);
        Assert.Equal(expected, asset!.Name);
    }

    /// <summary>
    /// A picture asked for as EngineObject gives its texture, and a sprite only on explicit
    /// request. For Arts/both, the type picks the file: TextAsset passes over the picture and finds
    /// both.txt.
    /// </summary>
    [Theory]
    [InlineData("Arts/bg", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("Arts/bg", typeof(EngineObject), typeof(Texture2D))]
    [InlineData("Arts/bg", typeof(Sprite), typeof(Sprite))]
    [InlineData("Arts/bg", typeof(TextAsset), null)]
    [InlineData("Arts/bg", typeof(Font), null)]
    [InlineData("Arts/photo", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("Arts/photo", typeof(Sprite), typeof(Sprite))]
    [InlineData("Arts/both", typeof(EngineObject), typeof(Texture2D))]
    [InlineData("Arts/both", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("Arts/both", typeof(Sprite), typeof(Sprite))]
    [InlineData("Fonts/main", typeof(Font), typeof(Font))]
    [InlineData("Fonts/main", typeof(TextAsset), null)]
    [InlineData("Fonts/Upper", typeof(Font), typeof(Font))]
    [InlineData("Fonts/Upper", typeof(TextAsset), null)]
    [InlineData("Sounds/hit", typeof(AudioClip), typeof(AudioClip))]
    [InlineData("Sounds/hit", typeof(TextAsset), null)]
    [InlineData("Sounds/music", typeof(AudioClip), typeof(AudioClip))]
    [InlineData("Sounds/jingle", typeof(AudioClip), typeof(AudioClip))]
    [InlineData("Sounds/jingle", typeof(Texture2D), null)]
    [InlineData("Texts/hello", typeof(TextAsset), typeof(TextAsset))]
    [InlineData("Texts/hello", typeof(Texture2D), null)]
    [InlineData("Texts/hello", typeof(Sprite), null)]
    [InlineData("Texts/hello", typeof(Font), null)]
    [InlineData("Texts/hello", typeof(AudioClip), null)]
    [InlineData("UI/box", typeof(Sprite), null)]
    [InlineData("Zelvo/Config/zelvo_config", typeof(Texture2D), null)]
    public void Every_kind_comes_back_as_its_asset_type_and_no_other(string path, Type type, Type? expected)
    {
        var asset = Store.Load(path, type);

        // Compares the exact runtime type, so a subclass would fail here. A missing asset becomes
        // null and matches the rows that expect null.
        Assert.Equal(expected, asset?.GetType());
    }

    [Fact]
    public void Pictures_fonts_and_sounds_hold_their_files_and_a_picture_has_one_sprite_covering_it()
    {
        var texture = Store.Load<Texture2D>("Arts/bg")!;
        var sprite = Store.Load<Sprite>("Arts/bg")!;
        var photo = Store.Load<Texture2D>("Arts/photo")!;
        var font = Store.Load<Font>("Fonts/main")!;
        var hit = Store.Load<AudioClip>("Sounds/hit")!;

        Assert.Equal(("bg", 3, 2), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(Png(3, 2), texture.EncodedBytes.ToArray());
        Assert.Equal(("bg", new Rect(0, 0, 3, 2)), (sprite.Name, sprite.Rect));
        Assert.Same(texture, sprite.Texture);
        Assert.Same(sprite, Store.Load<Sprite>("Arts/bg"));
        // The asynchronous load has to return the sprite already made, not a second one over the
        // same texture.
        Assert.Same(sprite, mContent.Host.RunUntil(Store.LoadAsync<Sprite>("Arts/bg")));
        Assert.Equal((640, 480), (photo.Width, photo.Height));
        Assert.Equal("main", font.Name);
        Assert.Equal([0, 1, 0, 0, 9, 9], font.Bytes.ToArray());
        Assert.Equal(("hit", 0.5f), (hit.Name, hit.Length));
        // This file holds only the start of an Ogg stream. The clip still loads, with length 0
        // instead of an error.
        Assert.Equal(0f, Store.Load<AudioClip>("Sounds/music")!.Length);
        Assert.Equal(("Arts/bg", "Arts/bg", "Fonts/main"), (Store.PathOf(texture), Store.PathOf(sprite), Store.PathOf(font)));
        // The five are bg.png, photo.jpg, main.ttf, hit.wav and music.ogg. The repeated loads of
        // Arts/bg add nothing.
        Assert.Equal(5, Store.ReadCount); // one read per file: the picture's texture and sprite share theirs
    }

    [Fact]
    public void A_sprite_is_made_again_only_when_it_or_its_texture_was_destroyed()
    {
        var texture = Store.Load<Texture2D>("Arts/bg")!;
        var sprite = Store.Load<Sprite>("Arts/bg")!;

        // Only the sprite goes, so the second one is built over the texture still held and no file
        // is read.
        EngineObject.Destroy(sprite);
        mContent.Host.Step();
        var second = Store.Load<Sprite>("Arts/bg")!;
        // Now the texture goes. The living second sprite cannot be handed out again, because its
        // texture is destroyed, so the picture is read once more: two reads in all.
        EngineObject.Destroy(texture);
        mContent.Host.Step();
        var third = mContent.Host.RunUntil(Store.LoadAsync<Sprite>("Arts/bg"))!;

        Assert.NotSame(sprite, second);
        Assert.Same(texture, second.Texture);
        Assert.NotSame(second, third);
        Assert.NotSame(texture, third.Texture);
        Assert.Same(third.Texture, Store.Load<Texture2D>("Arts/bg"));
        Assert.Same(third, Store.Load<Sprite>("Arts/bg"));
        Assert.False(second.IsDestroyed); // a sprite is not destroyed with its texture
        Assert.Equal(2, Store.ReadCount);
    }

    [Fact]
    public void A_template_refers_to_a_picture_as_a_sprite_and_is_written_back_with_its_path()
    {
        mContent.Write("Resources/UI/picture.prefab", """
            { "format": "zelvo.template", "version": 1, "root": { "name": "Picture",
              "components": [ { "type": "Zelvo.Engine.Tests.Bundles.PicturePanel", "fields": { "Picture": { "$asset": "Arts/bg" } } } ] } }
            """);

        var template = Store.Load<ObjectTemplate>("UI/picture")!;
        var panel = template.Root.GetComponent<PicturePanel>()!;
        // Writing with the store turns the sprite back into its asset path, and reading with the
        // same store resolves that path to the sprite already loaded. This is why the last check
        // can ask for the same instance.
        var written = ContentJson.ReadTemplate(ContentJson.WriteTemplate(template.Root, Store), "written", Store);

        Assert.Same(Store.Load<Sprite>("Arts/bg"), panel.Picture);
        Assert.Same(panel.Picture, written.Root.GetComponent<PicturePanel>()!.Picture);
    }

    [Fact]
    public void Assets_are_read_once_and_handed_out_again_until_destroyed()
    {
        // Asking for the wrong type first still reads the file, and the asset is kept for the next
        // request of the right type.
        Assert.Null(Store.Load<OtherConfig>("Zelvo/Config/zelvo_config"));
        var first = Store.Load<GameConfig>("Zelvo/Config/zelvo_config");
        var second = Store.Load<GameConfig>("Zelvo/Config/zelvo_config");
        Assert.Null(Store.Load<GameConfig>("Zelvo/Config/absent"));

        Assert.Same(first, second);
        Assert.Equal("Menu", first!.StartScene);
        // Four lookups but one read: the mismatch read the file, the next two loads reused the
        // asset, and the absent path had no file to read.
        Assert.Equal((1, 4), (Store.ReadCount, Store.LookupCount));
        Assert.Equal("Zelvo/Config/zelvo_config", Store.PathOf(first));

        EngineObject.Destroy(first);
        mContent.Host.Step();
        // A destroyed asset must not be handed out again, so this load reads the file a second
        // time and gives a new object.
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
        // One read each for the box, the text and the item. The two loads just above reuse what
        // the box already brought in, so they leave the count at three.
        Assert.Equal(3, Store.ReadCount);
    }

    [Fact]
    public void Text_assets_hold_the_bytes_and_the_utf8_text_without_its_byte_order_mark()
    {
        var blob = Store.Load<TextAsset>("Data/blob")!;
        mContent.Write("Resources/Texts/bom.txt", "\uFEFF你好");
        var bom = Store.Load<TextAsset>("Texts/bom")!;

        // Of files sharing a path, the first in ordinal order of file names wins: .json before .txt.
        Assert.Equal("{}", Store.Load<TextAsset>("Texts/hello")!.Text);
        Assert.Equal([1, 2], blob.Bytes.ToArray());
        Assert.Equal("你好", bom.Text);
        // The bytes keep the mark that Text leaves out: 3 bytes for the mark and 3 for each of the
        // two characters make 9.
        Assert.Equal(9, bom.Bytes.Length);
    }

    /// <summary>
    /// The form of the path is judged, not where it leads: UI/../UI/box would stay inside the
    /// folder and is refused all the same. Backslashes and leading, doubled or trailing slashes are
    /// refused too.
    /// </summary>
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
        // The task is dropped without being awaited, so this passes only if LoadAsync throws
        // during the call itself, not through the task.
        Assert.Throws<ArgumentException>(() => { _ = Store.LoadAsync<ObjectTemplate>(path); });
        // Refused paths are turned away before they count as lookups.
        Assert.Equal(0, Store.LookupCount);
    }

    [Fact]
    public void A_broken_file_fails_naming_the_file_and_the_position()
    {
        var file = mContent.Write("Resources/Zelvo/Config/broken.asset", "{\n  \"format\": \"zelvo.config\",\n  \"version\" 1\n}");

        var error = Assert.Throws<ContentFormatException>(() => Store.Load<ConfigAsset>("Zelvo/Config/broken"));

        Assert.Equal($"{file}: invalid JSON at line 3, position 13: '1' is invalid after a property name. Expected a ':'.", error.Message);
    }

    /// <summary>
    /// The first case has a picture's extension but plain text inside. The other two begin like
    /// real pictures and stop before any size is given.
    /// </summary>
    [Theory]
    [InlineData("fake.png", "not a picture")]
    [InlineData("cut.png", "\u0089PNG\r\n\u001a\n")]
    [InlineData("cut.jpeg", "\u00ff\u00d8\u00ff\u00d9")]
    public void A_picture_without_a_readable_size_fails_naming_the_file(string fileName, string bytes)
    {
        var file = Write("Resources/Arts/" + fileName, [.. bytes.Select(c => (byte)c)]);

        // Unlike a missing file or a wrong type, a damaged file throws, so the mistake does not
        // pass for an absent asset.
        var error = Assert.Throws<ContentFormatException>(() => Store.Load<Sprite>("Arts/" + Path.GetFileNameWithoutExtension(fileName)));

        Assert.Equal($"{file}: not a PNG or JPEG picture with a readable size", error.Message);
    }

    [Fact]
    public void LoadAsync_completes_on_the_main_thread_with_the_same_asset_a_synchronous_load_gives()
    {
        async Task<(GameConfig? Config, bool OnMainThread)> LoadTwice()
        {
            var config = await Store.LoadAsync<GameConfig>("Zelvo/Config/zelvo_config");
            // Taken right after the await, so it records the thread on which the load resumed its
            // caller.
            var onMain = mContent.Host.MainThread.IsMainThread;
            // The type does not match, so the result is null, but the file is read all the same.
            // Together with the first config that makes the two reads checked at the end.
            Assert.Null(await Store.LoadAsync<GameConfig>("Zelvo/Config/other"));
            return (config, onMain);
        }

        // Runs the host until the task is done. Blocking on the task here instead would hold up
        // the main thread that its continuation needs.
        var (loaded, onMainThread) = mContent.Host.RunUntil(LoadTwice());

        Assert.True(onMainThread);
        Assert.Same(Store.Load<GameConfig>("Zelvo/Config/zelvo_config"), loaded);
        Assert.Equal(2, Store.ReadCount);
    }

    [Fact]
    public void The_hosts_store_follows_the_content_path()
    {
        // This second folder is not the one ContentHost deletes, so the test removes it itself,
        // even when an assertion fails.
        var other = Directory.CreateTempSubdirectory("zelvo-other-").FullName;
        try
        {
            mContent.Host.App.ContentPath = other;

            Assert.Equal(Path.Combine(other, "Resources"), Store.Folder);
            // UI/box exists only below the first folder, so null shows that nothing is still
            // served from there.
            Assert.Null(Store.Load<ObjectTemplate>("UI/box"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// Byte counterpart of ContentHost.Write, which takes only text. It creates missing folders and
    /// returns the full path, which the tests need for the expected error messages. The files go
    /// when ContentHost deletes its folder.
    /// </summary>
    private string Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(mContent.Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The fields are inserted as they stand, so callers must pass a complete JSON object. With the
    /// $$ prefix only double braces insert a value, and the single braces stay part of the JSON.
    /// </summary>
    private static string Config(string type, string fields) =>
        $$"""{ "format": "zelvo.config", "version": 1, "type": "{{type}}", "fields": {{fields}} }""";
}
