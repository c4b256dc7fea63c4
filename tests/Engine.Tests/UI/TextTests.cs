/*
 * Checks how a Text breaks, aligns, colours and caches its lines. Label puts a text on a fresh
 * canvas, a step lays it out, and the tests read the text runs recorded by the backend: their
 * characters, rectangles and colours. With y pointing up, the first line hangs from the top edge,
 * at 100 plus the height, and later lines have smaller y. The fixed character widths make each
 * expected number a short sum.
 */
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

/// <summary>
/// Text layout with the headless measures at size 10: narrow characters advance 5, wide ones 10,
/// lines are 12 high. The text's rectangle starts at (100, 100) on an unscaled overlay canvas.
/// </summary>
public sealed class TextTests
{
    /// <summary>
    /// Breaks follow from the advances: "hello " takes 30 of 40 and "world" would need 25 more. A
    /// break keeps the space on the line it ends. For truncation, a height of 30 holds two lines of
    /// 12 but not a third, and 11 holds none. The character beyond the basic plane is drawn as a
    /// box, which is not a text run, so it splits "a" from "b".
    /// </summary>
    public static TheoryData<string, string, float, float, string[]> Wrapping => new()
    {
        // name, text, rectangle width, height, expected lines (as drawn, one run each)
        { "fits", "hello", 100, 100, ["hello"] },
        { "breaks at the space", "hello world", 40, 100, ["hello ", "world"] },
        { "breaks a word longer than the line", "abcdefghij", 20, 100, ["abcd", "efgh", "ij"] },
        { "breaks between wide characters", "你好世界", 25, 100, ["你好", "世界"] },
        { "breaks before a wide character after a word", "ok 好的", 22, 100, ["ok ", "好的"] },
        { "keeps line feeds", "a\nb\r\nc", 100, 100, ["a", "b", "c"] },
        { "truncates lines that do not fit whole", "one two three", 20, 30, ["one ", "two "] },
        { "truncates all when one line does not fit", "one", 20, 11, [] },
        { "a lacking character beyond the basic plane is one box", "a𝄞b", 100, 100, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_wrap_at_the_right_edge_and_truncate_at_the_bottom(string name, string content, float width, float height, string[] lines)
    {
        using var ui = new UIFixture();
        Label(ui, content, width, height);
        ui.Step();

        var drawn = ui.Backend.CommandsOf(DrawCommandKind.Text).ConvertAll(static c => c.TextSpan.ToString());
        // Joined into one string because arrays inside a tuple would be compared by reference.
        Assert.Equal((name, string.Join(" | ", lines)), (name, string.Join(" | ", drawn)));
    }

    /// <summary>
    /// The box spans 100..200 by 100..188 and the first line is 30 wide. Centred, x is 100 + (100 -
    /// 30) / 2 = 135. In the middle, the block starts (88 - 36) / 2 = 26 below the top, so the
    /// first line's bottom is 188 - 26 - 12 = 150; at the foot it is 100 + 24 = 124.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 176)]
    [InlineData(TextAnchor.UpperCenter, 135, 176)]
    [InlineData(TextAnchor.MiddleRight, 170, 150)]
    [InlineData(TextAnchor.LowerLeft, 100, 124)]
    [InlineData(TextAnchor.LowerRight, 170, 124)]
    public void Alignment_places_the_block_and_each_line(TextAnchor alignment, float firstX, float firstBottom)
    {
        // "abcdef" and "ab" in a 100 x 88 box with spacing 2: lines 12 high, 24 apart; the block is 36 high.
        using var ui = new UIFixture();
        var text = Label(ui, "abcdef\nab", 100, 88);
        text.Alignment = alignment;
        text.LineSpacing = 2;
        ui.Step();

        var runs = ui.Backend.CommandsOf(DrawCommandKind.Text);
        Assert.Equal(new Rect(firstX, firstBottom, 30, 12), runs[0].Rect);
        Assert.Equal(firstBottom - 24, runs[1].Rect.Y);
        Assert.Equal(10f, runs[0].FontSize);
    }

    [Fact]
    public void A_character_the_font_lacks_is_drawn_as_a_box_between_runs()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "得分😀ok", 200, 50);
        text.Color = new Color(1, 0, 0);
        ui.Step();

        var commands = new List<(DrawCommandKind, string, Rect)>();
        foreach (var command in ui.Backend.Commands)
        {
            if (command.Kind != DrawCommandKind.Clear)
            {
                commands.Add((command.Kind, command.TextSpan.ToString(), command.Rect));
            }
        }

        // The lacking character takes a wide advance of 10 although it is two chars in the string,
        // so "ok" starts at 130. The line's bottom is 150 - 12 = 138.
        Assert.Equal(
            [
                (DrawCommandKind.Text, "得分", new Rect(100, 138, 20, 12)),
                (DrawCommandKind.MissingGlyph, "", new Rect(120, 138, 10, 12)),
                (DrawCommandKind.Text, "ok", new Rect(130, 138, 10, 12)),
            ],
            commands);
        // The first command is the clear; the box must take the text's colour just as the runs do.
        Assert.All(ui.Backend.Commands[1..].ToArray(), static c => Assert.Equal(new Color(1, 0, 0), c.Color));
    }

    [Fact]
    public void The_layout_is_kept_until_the_text_or_its_rectangle_changes_and_font_sizes_follow_the_scale_on_screen()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "hello world", 40, 100);
        ui.Step();
        text.Color = new Color(0, 1, 0);
        ui.Step();

        // A new colour is drawn without laying the text out again.
        Assert.Equal(1, text.Layout.Passes);

        text.RectTransform.SizeDelta = new(100, 100);
        ui.Step();
        text.Content = "你好";
        text.Transform.LocalScale = new(2, 2, 1);
        ui.Step();

        // The new size costs the second pass; the new content and scale, set before the same step,
        // together cost the third.
        Assert.Equal(3, text.Layout.Passes);
        Assert.Equal(1, text.Layout.LineCount);
        // Font size 10 at a local scale of 2: glyphs are requested at the size they have on
        // screen.
        Assert.Equal(20f, ui.Backend.CommandsOf(DrawCommandKind.Text)[0].FontSize);
    }

    /// <summary>
    /// A tag's alpha is multiplied by the text's: #F008 has 0x88 = 136, and half of that is 68 =
    /// 0x44. A closing tag returns to the enclosing colour. If the opening tag is not understood,
    /// its closing tag has nothing to close and stays visible too.
    /// </summary>
    public static TheoryData<string, string, string[]> Markup => new()
    {
        // name, text, expected runs as drawn: characters and colour (RRGGBBAA; the text's own is half-transparent white)
        { "a run in a hex colour", "a<color=#0000FF>en</color>b", ["a FFFFFF80", "en 0000FF80", "b FFFFFF80"] },
        { "named runs nest", "<color=red>r<color=blue>b</color>r</color>o", ["r FF000080", "b 0000FF80", "r FF000080", "o FFFFFF80"] },
        { "an unclosed run lasts to the end, over lines", "x<color=#0f0>y\nz", ["x FFFFFF80", "y 00FF0080", "z 00FF0080"] },
        { "short hex with alpha, quoted, any case", "<COLOR=\"#F008\">a</Color>", ["a FF000044"] },
        { "a close with nothing open is text", "a</color>b", ["a</color>b FFFFFF80"] },
        { "an unknown colour is text", "<color=nope>a</color>", ["<color=nope>a</color> FFFFFF80"] },
        { "a tag without its bracket is text", "<color=red a", ["<color=red a FFFFFF80"] },
        { "bad hex and other tags are text", "<color=#12>a<b>c</b>", ["<color=#12>a<b>c</b> FFFFFF80"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_draws_its_runs_in_their_colour_and_leaves_malformed_tags_as_text(string name, string content, string[] runs)
    {
        using var ui = new UIFixture();
        var text = Label(ui, content, 1000, 100);
        text.Color = new Color(1, 1, 1, 0.5f);
        ui.Step();

        var drawn = ui.Backend.CommandsOf(DrawCommandKind.Text).ConvertAll(static c => $"{c.TextSpan} {Hex(c.Color)}");
        Assert.Equal((name, string.Join(" | ", runs)), (name, string.Join(" | ", drawn)));
    }

    [Fact]
    public void Colour_tags_take_no_room_and_do_not_move_line_breaks()
    {
        using var ui = new UIFixture();
        var text = Label(ui, "ab<color=red>cd</color>ef", 100, 100);
        ui.Step();
        // Three runs of two narrow characters, 10 wide each, follow one another without a gap
        // where the tags stood.
        Assert.Equal(
            [new Rect(100, 188, 10, 12), new Rect(110, 188, 10, 12), new Rect(120, 188, 10, 12)],
            ui.Backend.CommandsOf(DrawCommandKind.Text).ConvertAll(static c => c.Rect));

        text.Content = "<color=red>abcd</color>efgh <color=blue>ij</color>";
        text.RectTransform.SizeDelta = new(20, 100);
        ui.Step();
        // "efgh " measures 25 in a width of 20: the space at a break may hang over the edge
        // without pushing a letter to the next line.
        Assert.Equal(["abcd", "efgh ", "ij"], ui.Backend.CommandsOf(DrawCommandKind.Text).ConvertAll(static c => c.TextSpan.ToString()));
    }

    /// <summary>
    /// Half-way values round to the even number, so an alpha of 0.5 gives 127.5, then 128, printed
    /// as 80.
    /// </summary>
    private static string Hex(Color c) =>
        string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(static v => ((int)MathF.Round(v * 255)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Makes its own canvas on each call, with the text's lower left corner at (100, 100). The size
    /// of 10 is what the advances and line height in the tests are based on.
    /// </summary>
    private static Text Label(UIFixture ui, string content, float width, float height)
    {
        var text = UIFixture.Box(ui.Canvas(), "label", 100, 100, width, height).GameObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Content = content;
        return text;
    }
}
