using System.Text;
using System.Text.RegularExpressions;

namespace Zelvo;

/// <summary>String checks and Base64 text.</summary>
public static class StringExt
{
    // Local part, "@", one or more "label." groups, then groups of 2 to 4 letters or digits; those
    // groups together match any run of two or more, which is how the last piece is written here.
    private static readonly Regex sMail = new(
        @"^[A-Za-z0-9_.\-]+@([A-Za-z0-9\-]+\.)+[A-Za-z0-9]{2,}\z",
        RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    /// <summary>Whether the whole string has the shape of a mail address.</summary>
    public static bool IsMail(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return sMail.IsMatch(str);
    }

    /// <summary>Whether <paramref name="toCheck"/> occurs in <paramref name="source"/> under <paramref name="comp"/>.</summary>
    public static bool Contains(this string source, string toCheck, StringComparison comp)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Contains(toCheck, comp);
    }

    /// <summary>Whether any UTF-16 unit lies in U+4E00 to U+9FBB.</summary>
    public static bool IncludeChinese(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var c in str)
        {
            if (c is >= '\u4E00' and <= '\u9FBB')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The UTF-16 units of <paramref name="str"/> in reverse order.</summary>
    public static string Reverse(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var chars = str.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>Whether <paramref name="str"/> is null or "".</summary>
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>Padded standard Base64 of the string's UTF-8 bytes.</summary>
    public static string ToBase64(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>Decodes Base64 and reads the bytes as UTF-8 text.</summary>
    /// <exception cref="FormatException"><paramref name="str"/> is not valid Base64.</exception>
    public static string Base64ToStr(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Encoding.UTF8.GetString(Convert.FromBase64String(str));
    }
}
