using System.Globalization;
using System.Numerics;
using System.Text;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Groups;

/// <summary>Writes the groups, the found-mark ring and the Lua list of group ids and tiers under a content folder.</summary>
internal static class ContentWriter
{
    public const string GroupsFolder = "Assets/Arts/GameImages";
    public const string RingFile = "Assets/UI/Gameplay/ring.png";
    public const string ListFile = "Assets/Game/Lua/picture_groups.lua.txt";

    public static void WriteGroup(string contentRoot, PictureGroup group)
    {
        var folder = Path.Combine(contentRoot, GroupsFolder, group.Id);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.png"), PngEncoder.Encode(group.A));
        File.WriteAllBytes(Path.Combine(folder, "b.png"), PngEncoder.Encode(group.B));
        File.WriteAllText(Path.Combine(folder, "info.json"), InfoJson(group));
    }

    public static void WriteRing(string contentRoot) => Write(contentRoot, RingFile, PngEncoder.Encode(Ring()));

    /// <summary>
    /// The Lua list of group ids, with each group's tier (1 obvious, 2 fair, 3 subtle) in
    /// <c>tiers</c>, in the same order: <c>return { "1", "2", tiers = { 1, 2 } }</c>.
    /// </summary>
    public static void WriteList(string contentRoot, IReadOnlyList<(string Id, Difficulty Tier)> groups)
    {
        var ids = string.Join(", ", groups.Select(group => $"\"{group.Id}\""));
        var tiers = string.Join(", ", groups.Select(group => ((int)group.Tier).ToString(CultureInfo.InvariantCulture)));
        Write(contentRoot, ListFile, Encoding.UTF8.GetBytes($"return {{ {ids}, tiers = {{ {tiers} }} }}\n"));
    }

    /// <summary>The differences as the play screen reads them: {"Infos":[{"x":..,"y":..}, ...]}.</summary>
    public static string InfoJson(PictureGroup group)
    {
        var infos = group.Infos.Select(info => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{info.X},\"y\":{info.Y}}}"));
        return $"{{\"Infos\":[{string.Join(",", infos)}]}}\n";
    }

    /// <summary>A 128 x 128 red ring with a white rim, transparent inside and out.</summary>
    public static Canvas Ring()
    {
        var ring = new Canvas(128, 128, Rgba.Transparent);
        var centre = new Vector2(64, 64);
        ring.Fill(Shape.Ring(centre, 62, 47), Rgba.White);
        ring.Fill(Shape.Ring(centre, 59, 50), Rgba.Hex("#e8342e"));
        return ring;
    }

    private static void Write(string contentRoot, string relative, byte[] bytes)
    {
        var path = Path.Combine(contentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
