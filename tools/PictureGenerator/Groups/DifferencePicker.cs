using System.Numerics;
using Miravel.PictureGenerator.Drawing;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Groups;

/// <summary>
/// Chooses the differences of a group: 5 to 7 fair changes, each on one object, each big enough to
/// see and small enough to sit under a tap area, all well apart and away from the edges. A change
/// whose pixels turn out hidden (behind something drawn over it) is given up and another one taken.
/// </summary>
internal static class DifferencePicker
{
    public const int MinDifferences = 5;
    public const int MaxDifferences = 7;

    /// <summary>Centres stay this far from every edge.</summary>
    public const float EdgeMargin = 60;

    /// <summary>Centres stay this far apart (more than the 120-unit tap areas, so those never overlap).</summary>
    public const float MinSpacing = 140;

    /// <summary>The largest a changed region may be, so the whole change sits under its tap area.</summary>
    public const float MaxExtent = 125;

    public const float MinExtent = 26;

    /// <summary>How far two colours must be apart (channel sum) for a pixel to count as visibly changed.</summary>
    public const int VisibleDistance = 80;

    private static readonly Rgba[] sContrasts = [.. new[] { "#e74c3c", "#f1c40f", "#2ecc71", "#3498db", "#9b59b6", "#e84393", "#2b2233", "#f39c12" }.Select(Rgba.Hex)];

    private static readonly Rgba[] sWarmColours = [.. new[] { "#e8452c", "#ff7eb6", "#fff4d6", "#ff9a2e" }.Select(Rgba.Hex)];

    public static PictureGroup Pick(string id, Scene scene, Prng random)
    {
        var target = random.Range(MinDifferences, MaxDifferences + 1);
        var hidden = new HashSet<SceneItem>();
        for (var round = 0; round < 12; round++)
        {
            var chosen = Choose(scene, random, target, hidden);
            if (chosen.Count < MinDifferences)
            {
                break;
            }

            var group = new PictureGroup(id, scene.Theme, scene.Render(ItemsOf(scene, chosen, inB: false)), scene.Render(ItemsOf(scene, chosen, inB: true)), chosen);
            var unseen = chosen.Where(d => VisiblePixels(group, d.Region) < NeededPixels(d)).ToList();
            if (unseen.Count == 0)
            {
                CheckNothingElseDiffers(group);
                return group;
            }

            hidden.UnionWith(unseen.Select(d => d.Source));
        }

        throw new InvalidOperationException($"Group {id} ({scene.Theme}) has too few objects for {MinDifferences} fair differences.");
    }

    private static List<Difference> Choose(Scene scene, Prng random, int target, HashSet<SceneItem> hidden)
    {
        var candidates = new List<Difference>();
        foreach (var item in scene.Items.Where(item => !hidden.Contains(item)))
        {
            foreach (var change in ChangesOf(item.Kind))
            {
                if (Make(change, item, random) is { } difference && Fits(difference.Region))
                {
                    candidates.Add(difference);
                }
            }
        }

        candidates.AddRange(scene.Spares.Where(spare => !hidden.Contains(spare)).Select(spare => new Difference(ChangeKind.Added, null, spare)).Where(d => Fits(d.Region)));
        random.Shuffle(candidates);

        var chosen = new List<Difference>();
        foreach (var candidate in candidates)
        {
            var region = candidate.Region;
            // No more than three of a kind of change, so a group mixes them.
            if (chosen.Count < target
                && chosen.Count(other => other.Change == candidate.Change) < 3
                && chosen.TrueForAll(other => other.Source != candidate.Source
                    && Vector2.Distance(other.Region.Centre, region.Centre) >= MinSpacing
                    && !other.Region.Grow(8).Intersects(region)))
            {
                chosen.Add(candidate);
            }
        }

        return chosen;
    }

    private static IEnumerable<SceneItem> ItemsOf(Scene scene, List<Difference> differences, bool inB)
    {
        var changed = differences.Where(d => d.InA is not null).ToDictionary(d => d.InA!);
        foreach (var item in scene.Items)
        {
            if (!changed.TryGetValue(item, out var difference))
            {
                yield return item;
            }
            else if ((inB ? difference.InB : difference.InA) is { } shown)
            {
                yield return shown;
            }
        }

        if (inB)
        {
            foreach (var added in differences.Where(d => d.InA is null))
            {
                yield return added.InB!;
            }
        }
    }

    private static IReadOnlyList<ChangeKind> ChangesOf(ItemKind kind) => kind switch
    {
        ItemKind.Sun => [ChangeKind.Recoloured, ChangeKind.Resized, ChangeKind.Removed],
        ItemKind.Moon => [ChangeKind.Resized, ChangeKind.Removed, ChangeKind.Moved],
        ItemKind.Star => [ChangeKind.Removed, ChangeKind.Recoloured],
        ItemKind.Cloud => [ChangeKind.Removed, ChangeKind.Moved],
        ItemKind.Bird or ItemKind.Balloon or ItemKind.Duck or ItemKind.Fish or ItemKind.Boat or ItemKind.Car or ItemKind.Hen
            => [ChangeKind.Removed, ChangeKind.Recoloured, ChangeKind.Moved],
        ItemKind.Kite => [ChangeKind.Removed, ChangeKind.Recoloured, ChangeKind.Moved],
        ItemKind.Window => [ChangeKind.Recoloured, ChangeKind.Removed],
        ItemKind.Door => [ChangeKind.Recoloured],
        ItemKind.Chimney => [ChangeKind.Removed],
        ItemKind.Tree => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Resized],
        ItemKind.Pine or ItemKind.Bush or ItemKind.Seaweed => [ChangeKind.Removed, ChangeKind.Resized],
        ItemKind.Flower or ItemKind.Butterfly or ItemKind.Starfish or ItemKind.Umbrella => [ChangeKind.Recoloured, ChangeKind.Removed],
        ItemKind.Mushroom => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Resized],
        ItemKind.Cat or ItemKind.Sheep => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Moved],
        ItemKind.Snowman => [ChangeKind.Removed, ChangeKind.Resized],
        _ => [],
    };

    private static Difference? Make(ChangeKind change, SceneItem item, Prng random)
    {
        switch (change)
        {
            case ChangeKind.Removed:
                return new Difference(change, item, null);
            case ChangeKind.Recoloured:
                // A sun stays a warm colour: a green one looks like a mistake, not a difference.
                var colour = item.Kind == ItemKind.Sun
                    ? random.Pick(sWarmColours.Where(c => c.DistanceTo(item.Colour) >= 150).ToList())
                    : Recolour(item.Colour, random);
                return new Difference(change, item, item with { Colour = colour });
            case ChangeKind.Resized:
                var factor = random.Chance(0.5f) ? 1.4f : 0.62f;
                var resized = new Difference(change, item, item with { Size = item.Size * factor });
                return Fits(resized.Region) ? resized : new Difference(change, item, item with { Size = item.Size * (factor > 1 ? 0.62f : 1.4f) });
            case ChangeKind.Moved:
                var flies = item.Layer is SceneBuilder.FlyingLayer or SceneBuilder.SkyLayer or SceneBuilder.CloudLayer;
                var dx = random.Range(48f, 62f) * (random.Chance(0.5f) ? 1 : -1);
                var dy = flies ? random.Range(-25f, 25f) : 0;
                return new Difference(change, item, item with { Position = item.Position + new Vector2(dx, dy) });
            default:
                return null;
        }
    }

    private static Rgba Recolour(Rgba colour, Prng random)
    {
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var turned = colour.RotateHue(random.Range(100f, 260f));
            if (turned.DistanceTo(colour) >= 180)
            {
                return turned;
            }
        }

        // Pale or grey colours barely change with their hue: take a strong colour instead.
        var far = sContrasts.Where(c => c.DistanceTo(colour) >= 220).ToList();
        return random.Pick(far);
    }

    private static bool Fits(Box region)
    {
        var centre = region.Centre;
        var extent = MathF.Max(region.Width, region.Height);
        return extent <= MaxExtent && MathF.Min(region.Width, region.Height) >= MinExtent
            && centre.X >= EdgeMargin && centre.X <= Scene.Width - EdgeMargin
            && centre.Y >= EdgeMargin && centre.Y <= Scene.Height - EdgeMargin
            && region.Left >= 4 && region.Top >= 4 && region.Right <= Scene.Width - 4 && region.Bottom <= Scene.Height - 4;
    }

    /// <summary>A fifth of the smaller object's box must visibly change, and never fewer than 250 pixels.</summary>
    private static int NeededPixels(Difference difference)
    {
        var area = MathF.Min(
            difference.InA is { } a ? a.Bounds.Width * a.Bounds.Height : float.MaxValue,
            difference.InB is { } b ? b.Bounds.Width * b.Bounds.Height : float.MaxValue);
        return (int)MathF.Max(250, area * 0.2f);
    }

    private static int VisiblePixels(PictureGroup group, Box region)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)region.Top); y < Math.Min(Scene.Height, (int)MathF.Ceiling(region.Bottom)); y++)
        {
            for (var x = Math.Max(0, (int)region.Left); x < Math.Min(Scene.Width, (int)MathF.Ceiling(region.Right)); x++)
            {
                if (group.A[x, y].DistanceTo(group.B[x, y]) > VisibleDistance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Guards the art: an object drawing outside its box would make a difference no tap area covers.</summary>
    private static void CheckNothingElseDiffers(PictureGroup group)
    {
        var regions = group.Differences.Select(d => d.Region.Grow(1)).ToList();
        for (var y = 0; y < Scene.Height; y++)
        {
            for (var x = 0; x < Scene.Width; x++)
            {
                if (group.A[x, y] != group.B[x, y] && !regions.Exists(r => r.Contains(x, y)))
                {
                    throw new InvalidOperationException($"Group {group.Id}: the pictures differ at ({x}, {y}), outside every difference.");
                }
            }
        }
    }
}
