using System.Text.Json;

namespace Zelvo.Bundler;

/// <summary>Finds the project paths a template, config asset or graph refers to with <c>{"$asset": path}</c>.</summary>
internal static class AssetReferences
{
    private static readonly JsonDocumentOptions sOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    /// <summary>Whether files of this project path are documents that can refer to assets.</summary>
    public static bool CanRefer(string projectPath) =>
        Path.GetExtension(projectPath).ToLowerInvariant() is ".prefab" or ".asset" or ".graph";

    /// <summary>
    /// The project paths ("Assets/...") referred to anywhere in the document, in document order,
    /// each once. Other <c>$asset</c> paths name the built-in resource store and are left out.
    /// </summary>
    /// <exception cref="BundlerException">The document is not valid JSON.</exception>
    public static List<string> Read(byte[] document, string projectPath)
    {
        var found = new List<string>();
        try
        {
            using var json = JsonDocument.Parse(document, sOptions);
            Collect(json.RootElement, found);
        }
        catch (JsonException e)
        {
            throw new BundlerException($"{projectPath}: invalid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}.", e);
        }

        return found;
    }

    private static void Collect(JsonElement element, List<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name == "$asset" && property.Value.ValueKind == JsonValueKind.String)
                    {
                        var path = property.Value.GetString()!;
                        if (path.StartsWith(ContentScanner.AssetsFolder + "/", StringComparison.OrdinalIgnoreCase) && !found.Contains(path))
                        {
                            found.Add(path);
                        }
                    }
                    else
                    {
                        Collect(property.Value, found);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, found);
                }

                break;
        }
    }
}
