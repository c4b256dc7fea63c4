using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Rendering.Lighting;
using Zelvo.TestSupport;

namespace ZelvoGameKit.Tests.EasyBake;

/// <summary>
/// A headless host over a temp content folder holding light map pictures ("Baked/NAME.png") and a
/// baked template ("Baked/house.prefab") of three sprite renderers, Wall, Roof and Door (each
/// drawing the first picture), written
/// from the records and maps a test gives. Creation failures are logged, not rethrown, so tests
/// can see what the failing step left behind.
/// </summary>
internal sealed class BakedContent : IDisposable
{
    // A 1 x 1 PNG: the headless host reads its size and never decodes it.
    private static readonly byte[] sPixel = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly LogGuard mLogGuard = LogGuard.Start();
    private readonly string[] mPictures;

    public BakedContent(params string[] pictures)
        : this(new HeadlessBackend(), pictures)
    {
    }

    public BakedContent(IEngineBackend backend, params string[] pictures)
    {
        mPictures = pictures;
        Folder = Directory.CreateTempSubdirectory("zelvo-baked-").FullName;
        foreach (var name in pictures)
        {
            var path = Path.Combine(Folder, "Resources", "Baked", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, sPixel);
        }

        Host = new EngineHost(new EngineHostOptions
        {
            Backend = backend,
            App = new AppFacts { ContentPath = Folder },
            RethrowFrameFailures = false,
        });
    }

    public string Folder { get; }

    public EngineHost Host { get; }

    public LightmapTable Table => Host.Scenes.Lightmaps;

    public LogCapture Log => mLogGuard.Log;

    /// <summary>The picture "Baked/NAME".</summary>
    public Texture2D Map(string name) => Host.Resources.Load<Texture2D>("Baked/" + name)!;

    /// <summary>Installs entries with these pictures' colour maps as the host's table.</summary>
    public void SetTable(params string[] maps) => Table.SetEntries(maps.Select(name => new LightmapEntry(Map(name))));

    /// <summary>The colour maps of the table's entries, by picture name.</summary>
    public string[] TableNames() => Table.Entries.Select(entry => entry.ColorMap?.Name ?? "-").ToArray();

    /// <summary>
    /// Writes the template: <paramref name="records"/> is the JSON of <c>mRendererInfos</c> (null
    /// leaves the field out), where "WALL", "ROOF" and "DOOR" stand for references to those
    /// renderers; <paramref name="maps"/> names the pictures of <c>mLightmaps</c>.
    /// </summary>
    public ObjectTemplate WriteTemplate(string? records, params string[] maps)
    {
        var fields = new List<string>();
        if (records is not null)
        {
            fields.Add("\"mRendererInfos\": " + records.Replace("WALL", "{\"$ref\": 11}").Replace("ROOF", "{\"$ref\": 12}").Replace("DOOR", "{\"$ref\": 13}"));
        }

        fields.Add("\"mLightmaps\": [" + string.Join(", ", maps.Select(name => $"{{\"$asset\": \"Baked/{name}\"}}")) + "]");
        var baked = "{\"type\": \"ZelvoGameKit.EasyBake.XBakedPrefab\", \"fields\": {" + string.Join(", ", fields) + "}}";
        // Each renderer draws the first picture, over 100 x 100 units.
        var sprite = mPictures.Length > 0 ? $"{{\"mSprite\": {{\"$asset\": \"Baked/{mPictures[0]}\"}}, \"mSize\": [100, 100]}}" : "{}";
        var document = $$"""
            {
              "format": "zelvo.template",
              "version": 1,
              "root": {
                "name": "House",
                "components": [{{baked}}],
                "children": [
                  {"name": "Wall", "components": [{"id": 11, "type": "Zelvo.Engine.Rendering.SpriteRenderer", "fields": {{sprite}}}]},
                  {"name": "Roof", "components": [{"id": 12, "type": "Zelvo.Engine.Rendering.SpriteRenderer", "fields": {{sprite}}}]},
                  {"name": "Door", "components": [{"id": 13, "type": "Zelvo.Engine.Rendering.SpriteRenderer", "fields": {{sprite}}}]}
                ]
              }
            }
            """;
        var path = Path.Combine(Folder, "Resources", "Baked", "house.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, document);
        return Host.Resources.Load<ObjectTemplate>("Baked/house")!;
    }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mLogGuard.TakeErrors();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            mLogGuard.Dispose();
        }
        finally
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
