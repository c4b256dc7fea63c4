using System.Numerics;
using Miravel.PictureGenerator.Drawing;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Groups;

/// <summary>
/// Chooses the differences of a group: 5 to 7 changes of its tier, each on one object, each big
/// enough to see and small enough to sit under a tap area, all well apart and away from the edges.
/// A change whose pixels turn out hidden (behind something drawn over it) is given up and another
/// one taken.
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

    /// <summary>A subtle change touches only objects no bigger than this when it removes or adds one.</summary>
    public const float SmallObject = 64;

    /// <summary>The least a subtle recolour moves a colour (channel sum): plainly another shade.</summary>
    public const int SubtleColourDistance = 130;

    private static readonly Rgba[] sContrasts = [.. new[] { "#e74c3c", "#f1c40f", "#2ecc71", "#3498db", "#9b59b6", "#e84393", "#2b2233", "#f39c12" }.Select(Rgba.Hex)];

    private static readonly Rgba[] sWarmColours = [.. new[] { "#e8452c", "#ff7eb6", "#fff4d6", "#ff9a2e" }.Select(Rgba.Hex)];

    /// <summary>The group, or null when the scene has too few objects for enough changes of the tier.</summary>
    public static PictureGroup? Pick(string id, Scene scene, Difficulty tier, Prng random)
    {
        // Subtle groups have more to find, obvious ones fewer.
        var target = tier switch
        {
            Difficulty.Obvious => random.Range(MinDifferences, MaxDifferences),
            Difficulty.Subtle => random.Range(MinDifferences + 1, MaxDifferences + 1),
            _ => random.Range(MinDifferences, MaxDifferences + 1),
        };
        var hidden = new HashSet<SceneItem>();
        for (var round = 0; round < 12; round++)
        {
            var chosen = Choose(scene, tier, random, target, hidden);
            if (chosen.Count < MinDifferences)
            {
                break;
            }

            var group = new PictureGroup(id, scene.Theme, tier, scene.Render(ItemsOf(scene, chosen, inB: false)), scene.Render(ItemsOf(scene, chosen, inB: true)), chosen);
            var unseen = chosen.Where(d => VisiblePixels(group, d.Region) < NeededPixels(d)).ToList();
            if (unseen.Count == 0)
            {
                CheckNothingElseDiffers(group);
                return group;
            }

            hidden.UnionWith(unseen.Select(d => d.Source));
        }

        return null;
    }

    private static List<Difference> Choose(Scene scene, Difficulty tier, Prng random, int target, HashSet<SceneItem> hidden)
    {
        var chosen = new List<Difference>();
        foreach (var candidate in Candidates(scene, tier, random, hidden))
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

    private static List<Difference> Candidates(Scene scene, Difficulty tier, Prng random, HashSet<SceneItem> hidden)
    {
        var candidates = new List<Difference>();
        foreach (var item in scene.Items.Where(item => !hidden.Contains(item)))
        {
            foreach (var change in ChangesOf(item.Kind).Where(change => Suits(change, item, tier)))
            {
                if (Make(change, item, tier, random) is { } difference && Fits(difference.Region))
                {
                    candidates.Add(difference);
                }
            }
        }

        candidates.AddRange(scene.Spares
            .Where(spare => !hidden.Contains(spare) && Suits(ChangeKind.Added, spare, tier))
            .Select(spare => new Difference(ChangeKind.Added, null, spare))
            .Where(d => Fits(d.Region)));
        random.Shuffle(candidates);
        return candidates;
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
        ItemKind.Flower or ItemKind.Butterfly or ItemKind.Starfish => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Moved],
        ItemKind.Umbrella => [ChangeKind.Recoloured, ChangeKind.Removed],
        ItemKind.Mushroom => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Resized, ChangeKind.Moved],
        ItemKind.Cat or ItemKind.Sheep => [ChangeKind.Recoloured, ChangeKind.Removed, ChangeKind.Moved],
        ItemKind.Snowman => [ChangeKind.Removed, ChangeKind.Resized],
        _ => [],
    };

    /// <summary>
    /// Obvious groups move nothing (a move is the hardest change to notice); subtle ones remove or
    /// add only small objects, and leave the sun's colour alone (on the brightest thing in the sky
    /// any other warm colour stands out).
    /// </summary>
    private static bool Suits(ChangeKind change, SceneItem item, Difficulty tier) => tier switch
    {
        Difficulty.Obvious => change != ChangeKind.Moved,
        Difficulty.Subtle => change switch
        {
            ChangeKind.Removed or ChangeKind.Added => MathF.Max(item.Bounds.Width, item.Bounds.Height) <= SmallObject,
            ChangeKind.Recoloured => item.Kind != ItemKind.Sun,
            _ => true,
        },
        _ => true,
    };

    private static Difference? Make(ChangeKind change, SceneItem item, Difficulty tier, Prng random)
    {
        switch (change)
        {
            case ChangeKind.Removed:
                return new Difference(change, item, null);
            case ChangeKind.Recoloured:
                // A sun stays a warm colour: a green one looks like a mistake, not a difference.
                var colour = item.Kind == ItemKind.Sun
                    ? random.Pick(sWarmColours.Where(c => c.DistanceTo(item.Colour) >= 150).ToList())
                    : tier == Difficulty.Subtle ? Shade(item.Colour, random) : Recolour(item.Colour, random);
                return new Difference(change, item, item with { Colour = colour });
            case ChangeKind.Resized:
                var (grow, shrink) = tier switch
                {
                    Difficulty.Obvious => (1.45f, 0.6f),
                    Difficulty.Subtle => (1.22f, 0.8f),
                    _ => (1.4f, 0.62f),
                };
                var factor = random.Chance(0.5f) ? grow : shrink;
                var resized = new Difference(change, item, item with { Size = item.Size * factor });
                return Fits(resized.Region) ? resized : new Difference(change, item, item with { Size = item.Size * (factor > 1 ? shrink : grow) });
            case ChangeKind.Moved:
                var flies = item.Layer is SceneBuilder.FlyingLayer or SceneBuilder.SkyLayer or SceneBuilder.CloudLayer;
                var (near, far) = tier == Difficulty.Subtle ? (24f, 34f) : (48f, 62f);
                var dx = random.Range(near, far) * (random.Chance(0.5f) ? 1 : -1);
                var dy = flies ? random.Range(-far / 2, far / 2) : 0;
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

    /// <summary>A nearby shade: the hue turned a little, or the colour lighter or darker, yet plainly changed.</summary>
    private static Rgba Shade(Rgba colour, Prng random)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var turned = colour.RotateHue(random.Range(25f, 50f) * (random.Chance(0.5f) ? 1 : -1));
            var distance = turned.DistanceTo(colour);
            if (distance is >= SubtleColourDistance and <= 260)
            {
                return turned;
            }
        }

        foreach (var shade in new[] { colour.Darker(0.35f), colour.Lighter(0.45f), colour.Darker(0.55f) })
        {
            if (shade.DistanceTo(colour) >= SubtleColourDistance)
            {
                return shade;
            }
        }

        return Recolour(colour, random);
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
