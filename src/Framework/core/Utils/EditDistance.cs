namespace Zelvo;

/// <summary>
/// The Levenshtein distance between two names, for "did you mean" hints in the development
/// diagnostics and the bundler's content checks.
/// </summary>
public static class EditDistance
{
    /// <summary>How many single-character insertions, deletions or substitutions turn one into the other.</summary>
    public static int Between(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
