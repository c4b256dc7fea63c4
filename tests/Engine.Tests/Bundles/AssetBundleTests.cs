/*
 * Checks asset bundles from writing to unloading: opening from a file, an offset or memory,
 * loading each kind of asset, caching, references between assets, and the errors for bad input.
 * Tests build a bundle as bytes, open it through Open or the AssetBundle calls, then compare the
 * loaded objects and the log. They share a ContentHost, which gives the running host, a folder for
 * files and the captured log. Asynchronous calls are finished with Host.RunUntil on the test's own
 * thread.
 */
using System.IO.Compression;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Assets;
using Zelvo.Engine.Tests.Serialization;
using static Zelvo.Engine.Tests.Bundles.SampleFiles;

namespace Zelvo.Engine.Tests.Bundles;

/// <summary>A component whose fields refer to assets by project path.</summary>
public sealed class PicturePanel : Behaviour
{
    /// <summary>
    /// The names must match the keys in the template JSON of the reference test. Each field there
    /// stands for a different place to find an asset, or for none.
    /// </summary>
    public Sprite? Picture;
    public ObjectTemplate? Item;
    public TextAsset? Local;
    public TextAsset? Builtin;
    public TextAsset? Missing;
}

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// These full type names go into the template and config JSON, so they must follow the classes
    /// if those are renamed or moved.
    /// </summary>
    private const string PanelType = "Zelvo.Engine.Tests.Serialization.Panel";
    private const string GameConfigType = "Zelvo.Engine.Tests.Serialization.GameConfig";

    /// <summary>
    /// One file or more for each asset kind. The names have capitals and are not sorted, so tests
    /// can see the bundle turn them to lower case and order them.
    /// </summary>
    private static readonly (string Name, byte[] Content)[] sEveryKind =
    [
        ("Assets/Texts/Notes.txt", Utf8("hello")),
        ("Assets/Lua/main.lua.txt", Utf8("return 1")),
        ("Assets/Data/table.csv", Utf8("a,b")),
        ("Assets/UI/Box.prefab", Utf8($$"""
            { "format": "zelvo.template", "version": 1,
              "root": { "name": "BoxRoot", "components": [ { "type": "{{PanelType}}", "fields": { "Count": 7 } } ] } }
            """)),
        ("Assets/Config/Game.asset", Utf8($$"""{ "format": "zelvo.config", "version": 1, "type": "{{GameConfigType}}", "fields": { "StartScene": "Menu" } }""")),
        ("Assets/Arts/Bg.png", Png(3, 2)),
        ("Assets/Arts/Photo.jpg", JpegHeader(640, 480)),
        ("Assets/Fonts/Main.ttf", [0, 1, 0, 0, 9, 9]),
        ("Assets/Sounds/Hit.wav", Wav(0.5)),
        ("Assets/Sounds/Music.ogg", Utf8("OggS...")),
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the host, folder and log are not
    /// shared between tests.
    /// </summary>
    private readonly ContentHost mContent = new();

    /// <summary>
    /// Open picks the route from these words: "offset" anywhere adds a prefix to the file, and
    /// "async" at the end takes the asynchronous call. Keep both in step when adding one.
    /// </summary>
    public static TheoryData<string> Openings => ["file", "file from an offset", "memory", "file, async", "file from an offset, async", "memory, async"];

    public void Dispose() => mContent.Dispose();

    [Theory]
    [MemberData(nameof(Openings))]
    public void Every_kind_of_asset_comes_back_as_its_asset_type(string opening)
    {
        var bundle = Open(opening, Bundle(sEveryKind));

        // The order is ordinal on the lower-case names, so it does not depend on the machine's
        // culture.
        Assert.Equal(sEveryKind.Select(a => a.Name.ToLowerInvariant()).Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
        Assert.Same(bundle, Assert.Single(AssetBundle.AllLoaded));

        var notes = bundle.LoadAsset<TextAsset>("assets/texts/notes.txt")!;
        Assert.Equal(("Notes", "hello"), (notes.Name, notes.Text));
        // Just the last extension is dropped from an asset's name: "main.lua.txt" becomes
        // "main.lua".
        Assert.Equal(("main.lua", "return 1"), (bundle.LoadAsset<TextAsset>("assets/lua/main.lua.txt")!.Name, bundle.LoadAsset<TextAsset>("assets/lua/main.lua.txt")!.Text));
        Assert.Equal("a,b", bundle.LoadAsset<TextAsset>("assets/data/table.csv")!.Text);

        var template = bundle.LoadAsset<ObjectTemplate>("assets/ui/box.prefab")!;
        // The template is named after its file, and its root after the "name" in the JSON.
        Assert.Equal(("Box", "BoxRoot"), (template.Name, template.Root.Name));
        Assert.Equal(7, template.Root.GetComponent<Panel>()!.Count);

        var config = bundle.LoadAsset<GameConfig>("assets/config/game.asset")!;
        Assert.Equal(("Game", "Menu"), (config.Name, config.StartScene));

        var texture = bundle.LoadAsset<Texture2D>("assets/arts/bg.png")!;
        Assert.Equal(("Bg", 3, 2), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(Png(3, 2), texture.EncodedBytes.ToArray());
        var sprite = bundle.LoadAsset<Sprite>("assets/arts/bg.png")!;
        // The sprite covers the whole 3 by 2 picture and shares the texture object loaded above
        // instead of making a second one.
        Assert.Equal(("Bg", new Rect(0, 0, 3, 2)), (sprite.Name, sprite.Rect));
        Assert.Same(texture, sprite.Texture);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("assets/arts/bg.png"));

        var photo = bundle.LoadAsset<Texture2D>("assets/arts/photo.jpg")!;
        Assert.Equal((640, 480), (photo.Width, photo.Height));

        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<Font>("assets/fonts/main.ttf")!.Bytes.ToArray());
        var hit = bundle.LoadAsset<AudioClip>("assets/sounds/hit.wav")!;
        Assert.Equal(("Hit", 0.5f), (hit.Name, hit.Length));
        // The content is just a few bytes with an Ogg marker; its length reads as 0 and the load
        // still succeeds.
        Assert.Equal(0f, bundle.LoadAsset<AudioClip>("assets/sounds/music.ogg")!.Length);
    }

    /// <summary>
    /// One picture serves as both texture and sprite, and a request for the base type gets the
    /// texture. A null expectation means either that the asset is of another kind or that the name
    /// is not there; a name without its extension counts as not there.
    /// </summary>
    [Theory]
    [InlineData("assets/arts/bg.png", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("ASSETS/Arts/BG.PNG", typeof(Texture2D), typeof(Texture2D))]
    [InlineData("assets/arts/bg.png", typeof(EngineObject), typeof(Texture2D))]
    [InlineData("assets/arts/bg.png", typeof(Sprite), typeof(Sprite))]
    [InlineData("assets/arts/bg.png", typeof(TextAsset), null)]
    [InlineData("assets/ui/box.prefab", typeof(TextAsset), null)]
    [InlineData("Assets/UI/Box.prefab", typeof(ObjectTemplate), typeof(ObjectTemplate))]
    [InlineData("assets/config/game.asset", typeof(ConfigAsset), typeof(GameConfig))]
    [InlineData("assets/config/game.asset", typeof(OtherConfig), null)]
    [InlineData("assets/config/game.asset", typeof(TextAsset), null)]
    [InlineData("assets/texts/notes.txt", typeof(Font), null)]
    [InlineData("assets/sounds/hit.wav", typeof(TextAsset), null)]
    [InlineData("assets/fonts/main.ttf", typeof(TextAsset), null)]
    [InlineData("assets/texts/notes", typeof(TextAsset), null)]
    [InlineData("assets/missing.txt", typeof(TextAsset), null)]
    public void Kinds_are_strict_and_names_ignore_capitals(string name, Type type, Type? expected)
    {
        var bundle = Open("memory", Bundle(sEveryKind));

        var asset = bundle.LoadAsset(name, type);

        Assert.Equal(expected, asset?.GetType());
        // Contains looks at the name, not the kind: "bg.png" asked for as text gives null yet is
        // contained, while "assets/texts/notes" is neither loaded nor contained.
        Assert.Equal(expected is not null || bundle.GetAllAssetNames().Contains(name.ToLowerInvariant()), bundle.Contains(name));
    }

    [Fact]
    public void Each_asset_is_made_once_and_again_only_after_it_was_destroyed()
    {
        var bundle = Open("file", Bundle(sEveryKind));
        var texture = bundle.LoadAsset<Texture2D>("assets/arts/bg.png")!;
        var sprite = bundle.LoadAsset<Sprite>("assets/arts/bg.png")!;
        var template = bundle.LoadAsset<ObjectTemplate>("Assets/UI/Box.prefab")!;

        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>("assets/ui/box.prefab"));
        // Synchronous and asynchronous loads share one cached object, whatever capitals the name
        // is written with.
        Assert.Same(template, mContent.Host.RunUntil(bundle.LoadAssetAsync<ObjectTemplate>("ASSETS/UI/BOX.PREFAB")));
        Assert.Same(texture, bundle.LoadAsset("assets/arts/bg.png", typeof(EngineObject)));

        EngineObject.Destroy(texture);
        // Run a frame so that the destruction asked for by Destroy has happened before the next
        // load.
        mContent.Host.Step();
        var again = bundle.LoadAsset<Sprite>("assets/arts/bg.png")!;

        // The old sprite is still alive but its texture is gone, so the bundle must not hand it
        // out again; it makes a new texture and a new sprite.
        Assert.NotSame(sprite, again);
        Assert.NotSame(texture, again.Texture);
        Assert.False(again.Texture.IsDestroyed);
        Assert.False(sprite.IsDestroyed); // a sprite is not destroyed with its texture
    }

    [Fact]
    public void Asynchronous_opening_and_loading_complete_on_the_main_thread()
    {
        var path = WriteFile("async.xab", Bundle(sEveryKind));
        var request = AssetBundle.LoadFromFileAsync(path);
        // The host has not run since the call, so the result can't be there yet.
        Assert.Null(request.AssetBundle);

        // Each flag is read right after an await, because the thread on which the code resumes is
        // what the test checks.
        async Task<(bool OpenedOnMain, bool LoadedOnMain, TextAsset? Notes)> Work()
        {
            var bundle = await request;
            var openedOnMain = mContent.Host.MainThread.IsMainThread;
            var notes = await bundle!.LoadAssetAsync<TextAsset>("assets/texts/notes.txt");
            return (openedOnMain, mContent.Host.MainThread.IsMainThread, notes);
        }

        var (openedOnMain, loadedOnMain, notes) = mContent.Host.RunUntil(Work());

        Assert.True(openedOnMain);
        Assert.True(loadedOnMain);
        Assert.True(request.IsDone);
        Assert.Same(request.AssetBundle, Assert.Single(AssetBundle.AllLoaded));
        Assert.Same(notes, request.AssetBundle!.LoadAsset<TextAsset>("assets/texts/notes.txt"));
    }

    [Fact]
    public void A_bundle_behind_a_prefix_opens_only_at_its_first_byte()
    {
        var bundle = Bundle(sEveryKind);
        // The prefix is 158 one-byte characters, so the bundle's first byte is at offset 158.
        var path = WriteFile("prefixed.xab", [.. Utf8(new string('x', 158)), .. bundle]);

        // Offset 157 is one byte early, and the next call starts at the top of the file. Each
        // fails with one error line, which makes the two counted at the end.
        Assert.Null(AssetBundle.LoadFromFile(path, 157));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var opened = AssetBundle.LoadFromFile(path, 158);

        Assert.Equal("hello", opened!.LoadAsset<TextAsset>("assets/texts/notes.txt")!.Text);
        Assert.Equal(2, mContent.TakeErrors().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_reads_in_place_without_copying_the_data(bool fromMemory)
    {
        // 16 MiB of random bytes, which hardly compress, so the bundle stays large. The fixed seed
        // gives the same bytes on each run.
        var big = new byte[16 << 20];
        new Random(3).NextBytes(big);
        var data = Bundle(("assets/music/long.ogg", big), ("assets/texts/notes.txt", Utf8("hi")));
        var path = WriteFile("big.xab", [.. new byte[1000], .. data]);
        Open("memory", Bundle(sEveryKind)).Unload(false); // the first opening's one-time costs are not the point

        // This counter covers the current thread alone, so the test uses the synchronous calls;
        // work on another thread would escape it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = fromMemory ? AssetBundle.LoadFromMemory(data) : AssetBundle.LoadFromFile(path, 1000);
        var text = bundle!.LoadAsset<TextAsset>("assets/texts/notes.txt")!.Text;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("hi", text);
        // The limit is 16 MiB / 64 = 256 KiB, far below one copy of the large asset.
        Assert.True(allocated < big.Length / 64, $"{allocated} bytes allocated to open a {data.Length}-byte bundle");
        // Loaded after the measurement, since ToArray copies the whole clip and would break the
        // limit.
        Assert.Equal(big, bundle.LoadAsset<AudioClip>("assets/music/long.ogg")!.Bytes.ToArray());
    }

    /// <summary>
    /// The text chooses the case in the test's switches, and the flag chooses the asynchronous
    /// call.
    /// </summary>
    public static TheoryData<string, bool> BadInputs => new()
    {
        { "truncated", false }, { "truncated", true },
        { "random bytes", false }, { "random bytes", true },
        { "empty", false },
        { "no index", false }, { "no index", true },
        { "index naming a missing entry", false },
        { "another format", false },
        { "a later version", false },
        { "missing file", false }, { "missing file", true },
        { "offset past the end", false }, { "offset past the end", true },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_opens_as_null_with_an_error_line_naming_the_file(string input, bool async)
    {
        // The missing-file and offset cases fall to the default arm and use this intact bundle, so
        // the path or the offset is what fails there, not the content.
        var good = Bundle(sEveryKind);
        var random = new byte[4096];
        new Random(7).NextBytes(random);
        // Pairs the file's bytes with the reason expected in the log. Cutting 30 bytes off the end
        // removes the ZIP end record, which is at least 22 bytes long, so the archive can't be
        // read. A reason that ends in "(" is followed by text the test does not fix.
        var (bytes, reason) = input switch
        {
            "truncated" => (good[..^30], "it is not a bundle archive ("),
            "random bytes" => (random, "it is not a bundle archive ("),
            "empty" => ([], "it is not a bundle archive ("),
            "no index" => (Zip(("data/a.txt", "a")), "it has no index entry \"bundle.json\"."),
            "index naming a missing entry" => (Zip(("bundle.json", Index("""{ "name": "gone.txt", "entry": "data/gone.txt", "kind": "text", "source": "gone.txt" }"""))),
                "its index names the entry \"data/gone.txt\" for \"gone.txt\", which the archive does not hold."),
            "another format" => (Zip(("bundle.json", """{ "format": "zelvo.other", "version": 1, "assets": [] }""")),
                "its index has the format \"zelvo.other\", expected \"zelvo.bundle\"."),
            "a later version" => (Zip(("bundle.json", """{ "format": "zelvo.bundle", "version": 2, "assets": [] }""")),
                "its index version 2 is not supported (this engine reads version 1)."),
            _ => (good, ""),
        };
        var path = input == "missing file" ? Path.Combine(mContent.Folder, "nowhere.xab") : WriteFile("bad.xab", bytes);
        // Must stay larger than the intact bundle, or the offset would fall inside the file and
        // give another reason.
        var offset = input == "offset past the end" ? 100_000ul : 0;
        // Fills in the two reasons that come from the path or offset; the second needs the
        // bundle's real size.
        reason = input switch
        {
            "missing file" => "the file does not exist.",
            "offset past the end" => $"the offset lies past the end of the file ({good.Length} bytes).",
            _ => reason,
        };

        var bundle = async ? mContent.Host.RunUntil(AssetBundle.LoadFromFileAsync(path, offset).Task) : AssetBundle.LoadFromFile(path, offset);

        Assert.Null(bundle);
        // A failed opening must leave no half-open bundle in the list.
        Assert.Empty(AssetBundle.AllLoaded);
        var error = Assert.Single(mContent.TakeErrors());
        var prefix = $"Cannot open the asset bundle {path}{(offset > 0 ? $" from byte {offset}" : "")}: {reason}";
        // For an open-ended reason just the start and the closing bracket are compared; the others
        // must match in full.
        if (reason.EndsWith('('))
        {
            Assert.StartsWith(prefix, error);
            Assert.EndsWith(").", error);
        }
        else
        {
            Assert.Equal(prefix, error);
        }
    }

    [Fact]
    public void Bad_memory_opens_as_null_with_an_error_line()
    {
        // The text is 12 bytes long, which is the size the error line must give.
        Assert.Null(AssetBundle.LoadFromMemory(Utf8("not a bundle")));
        Assert.Null(mContent.Host.RunUntil(AssetBundle.LoadFromMemoryAsync(Zip(("data/a.txt", "a"))).Task));

        var errors = mContent.TakeErrors();
        Assert.StartsWith("Cannot open the asset bundle from memory (12 bytes): it is not a bundle archive (", errors[0]);
        // Just the end is compared, because the size named before it depends on how the archive
        // was packed.
        Assert.EndsWith(": it has no index entry \"bundle.json\".", errors[1]);
    }

    [Fact]
    public void A_broken_asset_raises_a_content_error_naming_the_bundle_and_the_asset()
    {
        var path = WriteFile("broken.xab", Bundle(("assets/ui/bad.prefab", Utf8("{ nope")), ("assets/arts/fake.png", Utf8("not a picture"))));
        // Opening succeeds although both assets are broken: content is checked when an asset is
        // loaded.
        var bundle = AssetBundle.LoadFromFile(path)!;

        var template = Assert.Throws<ContentFormatException>(() => bundle.LoadAsset<ObjectTemplate>("assets/ui/bad.prefab"));
        // The asynchronous load fails with the same exception type, which comes out of RunUntil
        // unwrapped.
        var picture = Assert.Throws<ContentFormatException>(() => mContent.Host.RunUntil(bundle.LoadAssetAsync<Sprite>("assets/arts/fake.png")));

        // In "{ nope" the third character is the first that can't be valid JSON, hence position 3.
        Assert.StartsWith($"{path}:assets/ui/bad.prefab: invalid JSON at line 1, position 3:", template.Message);
        Assert.Equal($"{path}:assets/arts/fake.png: not a PNG or JPEG picture with a readable size", picture.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_closes_the_file_and_destroys_the_objects_only_when_asked(bool unloadAllLoadedObjects)
    {
        var path = WriteFile("unload.xab", Bundle(sEveryKind));
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The order matters below: item 0 is cast to a template and item 1 is checked again at the
        // end.
        EngineObject[] taken =
        [
            bundle.LoadAsset<ObjectTemplate>("assets/ui/box.prefab")!,
            bundle.LoadAsset<Texture2D>("assets/arts/bg.png")!,
            bundle.LoadAsset<Sprite>("assets/arts/bg.png")!,
            bundle.LoadAsset<TextAsset>("assets/texts/notes.txt")!,
            bundle.LoadAsset<GameConfig>("assets/config/game.asset")!,
        ];
        // Taken before unloading, to check that the template's object tree shares the template's
        // fate.
        var root = ((ObjectTemplate)taken[0]).Root;
        // Started but not finished when the bundle is unloaded. It must then complete with null,
        // not hang or throw.
        var pending = bundle.LoadAssetAsync<Font>("assets/fonts/main.ttf");
        // Asking for the file with no sharing fails while the bundle has it open; the same request
        // must succeed after Unload.
        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        bundle.Unload(unloadAllLoadedObjects);

        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // the bundle no longer holds the file
        }

        Assert.True(bundle.IsDestroyed);
        Assert.Empty(AssetBundle.AllLoaded);
        Assert.All(taken, asset => Assert.Equal(unloadAllLoadedObjects, asset.IsDestroyed));
        Assert.Equal(unloadAllLoadedObjects, root.IsDestroyed);
        Assert.Null(mContent.Host.RunUntil(pending));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<TextAsset>("assets/texts/notes.txt"));
        bundle.Unload(true); // again: nothing more happens
        // After Unload(false) the objects no longer belong to the bundle, so a later Unload(true)
        // must leave the texture alive.
        Assert.Equal(unloadAllLoadedObjects, taken[1].IsDestroyed);
    }

    [Fact]
    public void Stopping_the_host_closes_every_open_bundle_and_keeps_its_assets()
    {
        var bundle = Open("file", Bundle(sEveryKind));
        var notes = bundle.LoadAsset<TextAsset>("assets/texts/notes.txt")!;

        // Stopping the host has the effect of Unload(false) on the bundles still open.
        mContent.Host.Dispose();

        Assert.Empty(AssetBundle.AllLoaded);
        Assert.True(bundle.IsDestroyed);
        Assert.False(notes.IsDestroyed);
    }

    [Fact]
    public void Opening_belongs_to_the_running_hosts_main_thread()
    {
        var data = Bundle(sEveryKind);
        Exception? offThread = null;
        // The exception is caught inside the thread, since one that escaped would end the test
        // process. It comes from the call itself, before there is a request to wait for.
        var thread = new Thread(() => offThread = Record.Exception(() => AssetBundle.LoadFromMemoryAsync(data)));
        thread.Start();
        // Waiting here makes sure offThread has been set before it is read.
        thread.Join();
        // With the host gone, the next opening fails for lack of a host, although it is made on
        // the right thread.
        mContent.Host.Dispose();

        Assert.StartsWith("Opening an asset bundle is main-thread only but was called on thread ", Assert.IsType<InvalidOperationException>(offThread).Message);
        Assert.Equal("No engine host is running: create an EngineHost first.", Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromMemory(data)).Message);
    }

    [Fact]
    public void Template_references_resolve_in_the_bundle_then_other_open_bundles_then_the_resource_store()
    {
        // The store leaves out its root folder and the extension, so this file is found as
        // "Texts/hello".
        mContent.Write("Resources/Texts/hello.txt", "built in");
        // Must be open before the template in the other bundle is loaded, because its picture and
        // item are looked up here.
        var arts = Open("file", Bundle(
            ("Assets/Arts/Bg.png", Png(4, 4)),
            ("Assets/UI/Item.prefab", Utf8("""{ "format": "zelvo.template", "version": 1, "root": { "name": "Item" } }"""))));
        var uiPath = WriteFile("ui.xab", Bundle(
            ("Assets/UI/Readme.txt", Utf8("local")),
            ("Assets/UI/Box.prefab", Utf8("""
                { "format": "zelvo.template", "version": 1, "root": { "name": "Box", "components": [ {
                  "type": "Zelvo.Engine.Tests.Bundles.PicturePanel",
                  "fields": {
                    "Picture": { "$asset": "Assets/Arts/Bg.png" },
                    "Item": { "$asset": "Assets/UI/Item.prefab" },
                    "Local": { "$asset": "assets/ui/readme.txt" },
                    "Builtin": { "$asset": "Texts/hello" },
                    "Missing": { "$asset": "Assets/Nowhere.txt" }
                  } } ] } }
                """))));
        var ui = AssetBundle.LoadFromFile(uiPath)!;

        // Loading the template resolves all five references. "Local" is written in lower case
        // although the file was added with capitals.
        var panel = ui.LoadAsset<ObjectTemplate>("assets/ui/box.prefab")!.Root.GetComponent<PicturePanel>()!;

        // Same, not just equal: a reference gives the object the owning bundle has cached, so
        // nothing is loaded twice.
        Assert.Same(arts.LoadAsset<Sprite>("assets/arts/bg.png"), panel.Picture);
        Assert.Same(arts.LoadAsset<ObjectTemplate>("assets/ui/item.prefab"), panel.Item);
        Assert.Same(ui.LoadAsset<TextAsset>("assets/ui/readme.txt"), panel.Local);
        Assert.Same(mContent.Host.Resources.Load<TextAsset>("Texts/hello"), panel.Builtin);
        Assert.Null(panel.Missing);
        // A missing reference is a warning and the template still loads. Single also shows that
        // the other four references raised no warning.
        Assert.Equal(
            $"{uiPath}:assets/ui/box.prefab: no TextAsset at the asset path \"Assets/Nowhere.txt\"; the reference stays empty.",
            Assert.Single(mContent.Log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void A_template_that_refers_to_itself_is_refused()
    {
        // The panel's Item field names the template it sits in, so loading it would need itself
        // finished first.
        var bundle = Open("memory", Bundle(("assets/ui/loop.prefab", Utf8("""
            { "format": "zelvo.template", "version": 1, "root": { "name": "Loop", "components": [
              { "type": "Zelvo.Engine.Tests.Serialization.Panel", "fields": { "Item": { "$asset": "assets/ui/loop.prefab" } } } ] } }
            """))));

        var error = Assert.Throws<ContentFormatException>(() => bundle.LoadAsset<ObjectTemplate>("assets/ui/loop.prefab"));

        // A bundle without a file is called "memory" where others show their path.
        Assert.Equal("memory:assets/ui/loop.prefab: the asset refers to itself through its asset references", error.Message);
    }

    /// <summary>
    /// Besides the empty name these are a leading slash, a backslash, an empty part, parent and
    /// current folder parts, and a repeat that differs in capitals alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/assets/a.txt")]
    [InlineData("assets\\a.txt")]
    [InlineData("assets//a.txt")]
    [InlineData("assets/../a.txt")]
    [InlineData("./a.txt")]
    [InlineData("Assets/A.txt")] // already added as "assets/a.txt"
    public void The_writer_refuses_bad_and_repeated_names(string name)
    {
        var writer = new AssetBundleWriter();
        // Gives the last case something to collide with; the other names are refused for their
        // form.
        writer.Add("assets/a.txt", "a.txt", Utf8("a"));

        Assert.Throws<ArgumentException>(() => writer.Add(name, "a.txt", Utf8("b")));
    }

    [Fact]
    public void The_same_assets_always_make_the_same_bytes()
    {
        // The same assets in the opposite order: the order of adding must not reach the bytes, or
        // equal content would get different hashes.
        var reversed = sEveryKind.Reverse().ToArray();

        Assert.Equal(Bundle(sEveryKind), Bundle(reversed));
        Assert.Equal(Hash128.Compute(Bundle(sEveryKind)), Hash128.Compute(Bundle(reversed)));
        // Leaving out the first asset must change the hash, so equal hashes above do mean
        // something.
        Assert.NotEqual(Hash128.Compute(Bundle(sEveryKind)), Hash128.Compute(Bundle(sEveryKind[1..])));
    }

    /// <summary>
    /// Opens the bytes by the route named in opening and throws if that gives null, so a test stops
    /// here with the route's name and not later on a null bundle.
    /// </summary>
    private AssetBundle Open(string opening, byte[] bundle)
    {
        // The 37 zero bytes push the bundle away from the start of the file; with offset 0 the
        // prefix is empty.
        var offset = opening.Contains("offset") ? 37ul : 0;
        // The random name lets one test open several bundles without overwriting a file that is
        // still held open.
        var path = WriteFile($"bundle-{Guid.NewGuid():N}.xab", [.. new byte[offset], .. bundle]);
        // The memory arms come first because "memory, async" also ends in "async" and would
        // otherwise open the file.
        var opened = opening switch
        {
            "memory" => AssetBundle.LoadFromMemory(bundle),
            "memory, async" => mContent.Host.RunUntil(AssetBundle.LoadFromMemoryAsync(bundle).Task),
            _ when opening.EndsWith("async", StringComparison.Ordinal) => mContent.Host.RunUntil(AssetBundle.LoadFromFileAsync(path, offset).Task),
            _ => AssetBundle.LoadFromFile(path, offset),
        };
        return opened ?? throw new InvalidOperationException($"The bundle did not open ({opening}).");
    }

    /// <summary>
    /// Returns the full path, which the tests also expect to find in error messages.
    /// </summary>
    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(mContent.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Wraps one asset entry in an otherwise valid index, so that the entry is the one thing wrong.
    /// </summary>
    private static string Index(string asset) => $$"""{ "format": "zelvo.bundle", "version": 1, "assets": [ {{asset}} ] }""";

    /// <summary>
    /// Packs a plain ZIP without the bundle writer, which makes it possible to leave out the index
    /// or give it wrong content.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var output = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before
        // output is read.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // An archive being created allows one open entry at a time, so the stream is
                // closed at the end of each round.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Utf8(text));
            }
        }

        return output.ToArray();
    }
}
