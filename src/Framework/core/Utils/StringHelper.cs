namespace Zelvo;

/// <summary>Random strings.</summary>
public static class StringHelper
{
    /// <summary>The 62 characters random strings are drawn from: digits, then lower-case, then upper-case ASCII letters.</summary>
    public const string constant = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary><paramref name="Length"/> characters drawn uniformly from <see cref="constant"/>; "" for 0 or less.</summary>
    /// <remarks>
    /// Draws from the process-wide generator rather than one seeded from the clock per call, so two
    /// strings made within one clock tick still differ.
    /// </remarks>
    public static string GenRandomStr(int Length)
    {
        if (Length <= 0)
        {
            return "";
        }

        return string.Create(Length, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = constant[Random.Shared.Next(constant.Length)];
            }
        });
    }
}
