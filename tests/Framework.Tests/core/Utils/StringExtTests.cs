/*
 * Checks the string extensions for mail addresses, Chinese characters, Base64, reversal and
 * comparison, and the random strings of StringHelper. They depend only on their arguments and on
 * randomness, so no fixture or host is made.
 */
namespace Zelvo.Tests.Core.Utils;

public sealed class StringExtTests
{
    /// <summary>
    /// The row ending in a newline guards the end of the match: in .NET regular expressions "$"
    /// also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last-name_01@mail.example.co", true)]
    [InlineData("a@b.cd", true)]
    [InlineData("a@b.c", false)]                        // last piece shorter than 2
    [InlineData("a@b.abcdefgh", true)]                  // groups of 2 to 4 chain up to any length of 2 or more
    [InlineData("a@b-c.d1", true)]
    [InlineData("a@.com", false)]                       // empty label
    [InlineData("a@example.", false)]                   // nothing after the last dot
    [InlineData("a@examplecom", false)]                 // no dot in the domain
    [InlineData("@example.com", false)]
    [InlineData("a+b@example.com", false)]              // "+" is not allowed in the local part
    [InlineData("a@ex_ample.com", false)]               // "_" is not allowed in the domain
    [InlineData("a@example.c-m", false)]
    [InlineData("a b@example.com", false)]
    [InlineData("a@example.com\n", false)]              // the whole string must match
    [InlineData("é@example.com", false)]                // ASCII only
    [InlineData("", false)]
    public void IsMail_matches_the_whole_string(string text, bool expected)
    {
        Assert.Equal(expected, text.IsMail());
    }

    /// <summary>
    /// One character in the range is enough, wherever it stands. U+4E00 and U+9FBB are the
    /// inclusive ends, U+9FBC is the first one past them, and U+3400 is an ideograph from a block
    /// that does not count.
    /// </summary>
    [Theory]
    [InlineData("\u4E00", true)]
    [InlineData("abc\u9FBB", true)]
    [InlineData("\u9FBC", false)]
    [InlineData("\u3400", false)]
    [InlineData("plain", false)]
    public void IncludeChinese_checks_the_unified_ideograph_range(string text, bool expected)
    {
        Assert.Equal(expected, text.IncludeChinese());
    }

    /// <summary>
    /// The rows cover empty text, one-byte and multi-byte characters, and a surrogate pair, which
    /// UTF-8 must encode as one code point.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("找不同 – Miravel ✓")]
    [InlineData("\U0001F600 emoji")]
    public void Base64_round_trips_through_utf8(string text)
    {
        Assert.Equal(text, text.ToBase64().Base64ToStr());
    }

    [Fact]
    public void Base64_uses_padded_standard_alphabet_and_refuses_bad_input()
    {
        // "中" is three bytes in UTF-8 (E4 B8 AD), which fill four characters without padding; "a"
        // is one byte and needs "==".
        Assert.Equal("5Lit", "中".ToBase64());
        Assert.Equal("YQ==", "a".ToBase64());
        Assert.Throws<FormatException>(() => "not base64!".Base64ToStr());
    }

    [Fact]
    public void Reverse_and_Contains_work_on_utf16_units()
    {
        Assert.Equal("cba", "abc".Reverse());
        Assert.True("Hello".Contains("hell", StringComparison.OrdinalIgnoreCase));
        Assert.False("Hello".Contains("hell", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(100)]
    public void GenRandomStr_gives_letters_and_digits_of_the_length(int length)
    {
        var text = StringHelper.GenRandomStr(length);

        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.Contains(c, StringHelper.constant));
    }

    [Fact]
    public void GenRandomStr_of_zero_or_less_is_empty_and_calls_in_a_row_differ()
    {
        Assert.Equal("", StringHelper.GenRandomStr(0));
        Assert.Equal("", StringHelper.GenRandomStr(-3));
        // Two draws of 32 characters out of 62 practically cannot coincide, so equal strings would
        // mean the generator restarts at each call.
        Assert.NotEqual(StringHelper.GenRandomStr(32), StringHelper.GenRandomStr(32));
        // Distinct drops repeats; 26 small letters, 26 capitals and 10 digits make 62.
        Assert.Equal(62, StringHelper.constant.Distinct().Count());
    }
}
