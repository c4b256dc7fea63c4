using System.Numerics;
using System.Text.Json;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// Where an object of a UI template shows in a window, worked out by hand from the template file
/// and the UI kit's scaler settings (<c>uikit.asset</c>), not by the engine: tests click there and
/// look there, and a headless test checks that the engine lays the object out at the same place.
/// </summary>
/// <remarks>
/// The UI kit stretches a UI's root over the UI root, whose canvas measures the window over the
/// scaler's factor (scale with screen size, expanded to show the whole reference area). Below the root
/// each object is placed by the rectangle rules: anchors within the parent, then the size offset,
/// then the anchored position of the pivot.
/// </remarks>
internal static class TemplateLayout
{
    private static readonly JsonDocumentOptions sJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The window rectangle of the object at <paramref name="objectPath"/> (child names from the root,
    /// "Panel/PlayButton") of the template <paramref name="projectPath"/> ("Assets/UI/Menu/menu.prefab"),
    /// in a window of <paramref name="width"/> x <paramref name="height"/> pixels.
    /// </summary>
    public static WindowRect Locate(string projectPath, string objectPath, int width, int height)
    {
        var scale = ScaleFactor(width, height);
        using var template = Read(Path.Combine(AppBuild.Repository, "content", projectPath));
        var node = template.RootElement.GetProperty("root");

        // In canvas units from the lower-left corner: the root covers the whole canvas.
        var min = Vector2.Zero;
        var max = new Vector2(width, height) / scale;
        foreach (var name in objectPath.Split('/'))
        {
            node = Child(node, name, objectPath);
            var rect = node.GetProperty("rectTransform");
            var size = max - min;
            var anchorMin = min + (size * Vector(rect, "anchorMin", new Vector2(0.5f)));
            var anchorMax = min + (size * Vector(rect, "anchorMax", new Vector2(0.5f)));
            var pivot = Vector(rect, "pivot", new Vector2(0.5f));
            var ownSize = anchorMax - anchorMin + Vector(rect, "sizeDelta", new Vector2(100));
            var pivotAt = anchorMin + ((anchorMax - anchorMin) * pivot) + Vector(rect, "anchoredPosition", Vector2.Zero);
            min = pivotAt - (ownSize * pivot);
            max = min + ownSize;
        }

        return new WindowRect(min.X * scale, height - (max.Y * scale), max.X * scale, height - (min.Y * scale));
    }

    /// <summary>The colour of the image on the object at <paramref name="objectPath"/> of the template, as drawn into a picture.</summary>
    public static Raylib_cs.Color ImageColor(string projectPath, string objectPath)
    {
        using var template = Read(Path.Combine(AppBuild.Repository, "content", projectPath));
        var node = template.RootElement.GetProperty("root");
        foreach (var name in objectPath.Split('/'))
        {
            node = Child(node, name, objectPath);
        }

        foreach (var component in node.GetProperty("components").EnumerateArray())
        {
            if (component.GetProperty("type").GetString() == "Zelvo.Engine.UI.Image")
            {
                var c = component.GetProperty("fields").GetProperty("mColor");
                return new Raylib_cs.Color(Byte(c, "R"), Byte(c, "G"), Byte(c, "B"), Byte(c, "A"));
            }
        }

        Assert.Fail($"The template's object {objectPath} has no image.");
        return default;
    }

    // The scaler of the shipped uikit.asset: scale with screen size, expanded so the whole reference area shows.
    private static float ScaleFactor(int width, int height)
    {
        using var config = Read(Path.Combine(AppBuild.Repository, "content", "Resources", "Zelvo", "Config", "uikit.asset"));
        var fields = config.RootElement.GetProperty("fields");
        Assert.Equal("ScaleWithScreenSize", fields.GetProperty("Canvas_Scale_Mode").GetString());
        Assert.Equal("Expand", fields.GetProperty("ScreenMatchMode").GetString());
        var reference = Vector(fields, "UISize", Vector2.Zero);
        return MathF.Min(width / reference.X, height / reference.Y);
    }

    private static byte Byte(JsonElement colour, string channel) => (byte)MathF.Round(colour.GetProperty(channel).GetSingle() * 255);

    private static JsonDocument Read(string file) => JsonDocument.Parse(File.ReadAllBytes(file), sJson);

    private static JsonElement Child(JsonElement node, string name, string objectPath)
    {
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                if (child.TryGetProperty("name", out var childName) && childName.GetString() == name)
                {
                    return child;
                }
            }
        }

        Assert.Fail($"The template has no object {objectPath}: \"{name}\" is missing.");
        return default;
    }

    private static Vector2 Vector(JsonElement owner, string key, Vector2 absent)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return absent;
        }

        return new Vector2(value[0].GetSingle(), value[1].GetSingle());
    }
}
