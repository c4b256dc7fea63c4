/*
 * Checks the committed pictures, their info.json files and the Lua group list without generating
 * anything. The per-group tests run once for each id from 1 to DefaultGroups, and ReadInfos gives
 * both of them the centres of the differences. Those centres are in play screen units, so the
 * picture test converts them to pixels before it compares the two images.
 */
using System.Text.Json;
using Miravel.PictureGenerator.Groups;

namespace Miravel.PictureGenerator.Tests;

/// <summary>
/// The groups the game ships, read from the committed content the way the play screen sees them:
/// every difference can be seen and tapped, and nothing changes where no tap area is.
/// </summary>
public sealed class CommittedGroupTests
{
    /// <summary>
    /// Both the pixel size a picture must have and the extent of the play screen's units, which map
    /// one to one.
    /// </summary>
    private const int Width = 880;
    private const int Height = 660;

    /// <summary>Half the 120-unit tap area plus the few pixels by which a change's box may pass it.</summary>
    private const int ChangeReach = 64;

    /// <summary>
    /// The ids are strings because they are also the names of the group folders.
    /// </summary>
    public static TheoryData<string> GroupIds => [.. Enumerable.Range(1, GeneratorCommand.DefaultGroups).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    [Theory]
    [MemberData(nameof(GroupIds))]
    public void Infos_are_five_to_seven_well_apart_and_away_from_the_edges(string id)
    {
        var infos = ReadInfos(id);

        Assert.InRange(infos.Count, 5, 7);
        Assert.All(infos, info =>
        {
            // 60 is half a tap area, so a whole area fits inside the picture: x stays within -380
            // to 380 and y within -270 to 270.
            Assert.InRange(info.X, -Width / 2 + 60, Width / 2 - 60);
            Assert.InRange(info.Y, -Height / 2 + 60, Height / 2 - 60);
        });
        for (var i = 0; i < infos.Count; i++)
        {
            for (var j = i + 1; j < infos.Count; j++)
            {
                // This is the straight-line distance between centres, so a pair 100 across and 90
                // down passes at about 134.5.
                var apart = Math.Sqrt(Math.Pow(infos[i].X - infos[j].X, 2) + Math.Pow(infos[i].Y - infos[j].Y, 2));
                Assert.True(apart > 130, $"Group {id}: differences {i} and {j} are only {apart:0} px apart.");
            }
        }
    }

    [Theory]
    [MemberData(nameof(GroupIds))]
    public void Pictures_differ_under_every_tap_area_and_nowhere_else(string id)
    {
        var folder = Path.Combine(Repository.ContentRoot, "Assets/Arts/GameImages", id);
        var a = DecodedPicture.Decode(File.ReadAllBytes(Path.Combine(folder, "a.png")));
        var b = DecodedPicture.Decode(File.ReadAllBytes(Path.Combine(folder, "b.png")));
        Assert.Equal((Width, Height), (a.Width, a.Height));
        Assert.Equal((Width, Height), (b.Width, b.Height));

        // Back from the play screen's units (centre origin, y up) to pixels (top-left origin, y down).
        var centres = ReadInfos(id).Select(info => (X: info.X + Width / 2, Y: Height / 2 - info.Y)).ToList();
        var visible = new int[centres.Count];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var distance = DecodedPicture.Distance(a[x, y], b[x, y]);
                if (distance == 0)
                {
                    continue;
                }

                // FindIndex returns the first match, so a pixel within reach of two centres is
                // credited only to the one listed earlier.
                var near = centres.FindIndex(c => Math.Abs(c.X - x) <= ChangeReach && Math.Abs(c.Y - y) <= ChangeReach);
                Assert.True(near >= 0, $"Group {id}: the pictures differ at pixel ({x}, {y}), under no tap area.");
                // A difference of any size must lie under a tap area, but only a channel sum above
                // 80 counts as visible. Each difference needs at least 250 such pixels, so a faint
                // change cannot pass as one a player could find.
                if (distance > 80)
                {
                    visible[near]++;
                }
            }
        }

        for (var i = 0; i < centres.Count; i++)
        {
            Assert.True(visible[i] >= 250, $"Group {id}: difference {i} at {centres[i]} changes only {visible[i]} pixels visibly.");
        }
    }

    [Fact]
    public void Lua_list_names_every_group_in_order_with_its_tier()
    {
        var text = File.ReadAllText(Path.Combine(Repository.ContentRoot, "Assets/Game/Lua/picture_groups.lua.txt"));

        var numbers = Enumerable.Range(1, GeneratorCommand.DefaultGroups).ToList();
        var ids = string.Join(", ", numbers.Select(n => $"\"{n}\""));
        var tiers = string.Join(", ", numbers.Select(n => (int)GroupGenerator.TierOf(n)));
        // The whole text is compared, so spacing and the final line break matter too.
        Assert.Equal($"return {{ {ids}, tiers = {{ {tiers} }} }}\n", text);
        // These two literals do not go through TierOf, so a changed tier order fails here even if
        // the file was regenerated to match it.
        Assert.StartsWith("return { \"1\", \"2\", \"3\", \"4\",", text);
        Assert.Contains("tiers = { 1, 2, 3, 1, 2, 3,", text);
    }

    [Fact]
    public void Ring_is_a_128_pixel_ring_transparent_inside_and_out()
    {
        var ring = DecodedPicture.Decode(File.ReadAllBytes(Path.Combine(Repository.ContentRoot, "Assets/UI/Gameplay/ring.png")));

        Assert.Equal((128, 128), (ring.Width, ring.Height));
        // The centre is (64, 64). A point 34 pixels above it is still in the hole, points 55
        // pixels up and right are on the solid band, and the corner at (1, 1) lies about 89 pixels
        // out, beyond the ring.
        Assert.Equal(0, ring[64, 64].A);
        Assert.Equal(0, ring[64, 30].A);
        Assert.Equal(0, ring[1, 1].A);
        Assert.Equal(255, ring[64, 64 - 55].A);
        Assert.Equal(255, ring[64 + 55, 64].A);
    }

    /// <summary>
    /// The list is filled before the JSON document is disposed on return. GetInt32 throws on a
    /// fractional coordinate, so centres must be whole numbers.
    /// </summary>
    private static List<(int X, int Y)> ReadInfos(string id)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.ContentRoot, "Assets/Arts/GameImages", id, "info.json")));
        return [.. json.RootElement.GetProperty("Infos").EnumerateArray().Select(info => (info.GetProperty("x").GetInt32(), info.GetProperty("y").GetInt32()))];
    }
}
