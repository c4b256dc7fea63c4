using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvo.TestSupport;

/// <summary>One line of <see cref="NginxServer"/>'s access log.</summary>
/// <param name="Method">"GET".</param>
/// <param name="Path">The path asked for, unescaped, with its leading slash.</param>
/// <param name="Status">The answer's status.</param>
/// <param name="BodyBytes">Body bytes sent.</param>
/// <param name="Range">The "Range" header asked for; empty when none.</param>
/// <param name="IfNoneMatch">The "If-None-Match" header; empty when none.</param>
public sealed partial record NginxRequest(string Method, string Path, int Status, long BodyBytes, string Range, string IfNoneMatch)
{
    /// <summary>Reads a line in the log format the server's configuration writes.</summary>
    public static NginxRequest Parse(string line)
    {
        var match = LinePattern().Match(line);
        if (!match.Success)
        {
            throw new FormatException("Not an access log line: " + line);
        }

        return new NginxRequest(
            match.Groups[1].Value,
            Uri.UnescapeDataString(Unescape(match.Groups[2].Value).Split('?')[0]),
            int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture),
            long.Parse(match.Groups[4].Value, CultureInfo.InvariantCulture),
            Dash(match.Groups[5].Value),
            Dash(match.Groups[6].Value));
    }

    // nginx writes bytes outside printable ASCII (and quotes) as \xHH: the path's UTF-8 comes back from them.
    private static string Unescape(string logged)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < logged.Length; i++)
        {
            if (logged[i] == '\\' && i + 3 < logged.Length && logged[i + 1] == 'x')
            {
                bytes.Add(byte.Parse(logged.AsSpan(i + 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 3;
            }
            else
            {
                bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(logged[i].ToString()));
            }
        }

        return System.Text.Encoding.UTF8.GetString([.. bytes]);
    }

    private static string Dash(string value) => value == "-" ? "" : Unescape(value);

    [GeneratedRegex("""^(\S+) "(.*)" (\d+) (\d+) "(.*)" "(.*)"$""")]
    private static partial Regex LinePattern();
}
