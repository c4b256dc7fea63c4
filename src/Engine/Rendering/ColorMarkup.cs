using System.Globalization;
using System.Text;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// The colour markup of texts and log lines: <c>&lt;color=VALUE&gt;</c> starts a run in that
/// colour and <c>&lt;/color&gt;</c> ends the innermost open one. VALUE is <c>#RGB</c>,
/// <c>#RGBA</c>, <c>#RRGGBB</c>, <c>#RRGGBBAA</c> or a colour name (red, blue, ...), quoted or not,
/// in any case.
/// </summary>
/// <remarks>
/// Runs nest; a run left open lasts to the end of the text. Whatever is not a well-formed tag
/// stays as text: an unknown colour, a tag without its closing bracket, a <c>&lt;/color&gt;</c>
/// with no run open, other tags.
/// </remarks>
internal static class ColorMarkup
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";
    private const int LongestValue = 32;

    private static readonly Dictionary<string, Color> sNamed = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Rgb(0x00FFFF), ["black"] = Rgb(0x000000), ["blue"] = Rgb(0x0000FF), ["brown"] = Rgb(0xA52A2A),
        ["cyan"] = Rgb(0x00FFFF), ["darkblue"] = Rgb(0x0000A0), ["fuchsia"] = Rgb(0xFF00FF), ["green"] = Rgb(0x008000),
        ["grey"] = Rgb(0x808080), ["gray"] = Rgb(0x808080), ["lightblue"] = Rgb(0xADD8E6), ["lime"] = Rgb(0x00FF00),
        ["magenta"] = Rgb(0xFF00FF), ["maroon"] = Rgb(0x800000), ["navy"] = Rgb(0x000080), ["olive"] = Rgb(0x808000),
        ["orange"] = Rgb(0xFFA500), ["purple"] = Rgb(0x800080), ["red"] = Rgb(0xFF0000), ["silver"] = Rgb(0xC0C0C0),
        ["teal"] = Rgb(0x008080), ["white"] = Rgb(0xFFFFFF), ["yellow"] = Rgb(0xFFFF00),
    };

    /// <summary>
    /// The text without its colour tags; <paramref name="runs"/> (cleared first, when given) gets
    /// where each colour starts in it. <paramref name="open"/> is scratch space for open runs.
    /// </summary>
    public static string Parse(string text, List<ColorRun>? runs, List<Color> open)
    {
        runs?.Clear();
        open.Clear();
        var at = text.IndexOf('<', StringComparison.Ordinal);
        if (at < 0)
        {
            return text;
        }

        StringBuilder? kept = null;
        var copied = 0;
        for (; at >= 0 && at < text.Length; at = text.IndexOf('<', at))
        {
            var rest = text.AsSpan(at);
            int length;
            if (rest.StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase) && open.Count > 0)
            {
                open.RemoveAt(open.Count - 1);
                length = CloseTag.Length;
            }
            else if (TryReadOpen(rest, out length, out var color))
            {
                open.Add(color);
            }
            else
            {
                at++;
                continue;
            }

            kept ??= new StringBuilder(text.Length);
            kept.Append(text, copied, at - copied);
            copied = at + length;
            at = copied;
            runs?.Add(new ColorRun(kept.Length, open.Count > 0 ? open[^1] : null));
        }

        if (kept is null)
        {
            return text;
        }

        kept.Append(text, copied, text.Length - copied);
        return kept.ToString();
    }

    /// <summary>The text without its colour tags, as a log file or console shows it.</summary>
    public static string Strip(string text) =>
        text.Contains('<', StringComparison.Ordinal) ? Parse(text, runs: null, new List<Color>()) : text;

    private static bool TryReadOpen(ReadOnlySpan<char> rest, out int length, out Color color)
    {
        length = 0;
        color = default;
        if (!rest.StartsWith(OpenTag, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var valueAndRest = rest[OpenTag.Length..];
        var end = valueAndRest[..Math.Min(valueAndRest.Length, LongestValue + 1)].IndexOfAny('>', '<', '\n');
        if (end < 0 || valueAndRest[end] != '>')
        {
            return false;
        }

        var value = valueAndRest[..end];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (!TryParseColor(value, out color))
        {
            return false;
        }

        length = OpenTag.Length + end + 1;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var digits = value[1..];
            if (digits.Length is not (3 or 4 or 6 or 8)
                || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed))
            {
                return false;
            }

            color = digits.Length switch
            {
                3 => Short(packed << 4 | 0xF),
                4 => Short(packed),
                6 => Long(packed << 8 | 0xFF),
                _ => Long(packed),
            };
            return true;
        }

        return sNamed.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    // #RGBA: each digit stands for itself twice (F is FF).
    private static Color Short(uint rgba) =>
        new(((rgba >> 12) & 0xF) / 15f, ((rgba >> 8) & 0xF) / 15f, ((rgba >> 4) & 0xF) / 15f, (rgba & 0xF) / 15f);

    private static Color Long(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    private static Color Rgb(uint rgb) => Long(rgb << 8 | 0xFF);
}
