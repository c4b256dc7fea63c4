using CsCheck;

namespace Zelvo.TestSupport;

/// <summary>
/// Damaged copies of a real file, for property tests of its reader: truncated, with bytes changed,
/// removed, repeated or inserted. Every copy differs from the original.
/// </summary>
public static class MutatedCopies
{
    /// <summary>Copies of <paramref name="original"/>, each damaged in one to four places anywhere in it.</summary>
    public static Gen<byte[]> Of(byte[] original) => Within(original, [(0, original.Length)]);

    /// <summary>
    /// Copies of <paramref name="original"/> whose changes fall inside the given ranges (the parts a
    /// reader looks at in a large file), or that are cut short anywhere.
    /// </summary>
    public static Gen<byte[]> Within(byte[] original, IReadOnlyList<(int Start, int Length)> ranges)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Length == 0 || ranges.Count == 0)
        {
            throw new ArgumentException("There is nothing to damage.", nameof(original));
        }

        var position = Gen.Int[0, ranges.Count - 1].SelectMany(r => Gen.Int[ranges[r].Start, ranges[r].Start + ranges[r].Length - 1]);
        var edit = Gen.OneOf(
            Gen.Select(position, Gen.Byte, (at, value) => new Edit(EditKind.Set, at, 1, value)),
            Gen.Select(position, Gen.Int[0, 7], (at, bit) => new Edit(EditKind.FlipBit, at, 1, (byte)(1 << bit))),
            Gen.Select(position, Gen.Int[1, 16], (at, length) => new Edit(EditKind.Remove, at, length, 0)),
            Gen.Select(position, Gen.Int[1, 16], (at, length) => new Edit(EditKind.Repeat, at, length, 0)),
            Gen.Select(position, Gen.Byte, (at, value) => new Edit(EditKind.Insert, at, 1, value)));
        var damaged = edit.Array[1, 4].Select(edits => Apply(original, edits));
        var truncated = Gen.Int[0, original.Length - 1].Select(length => original[..length]);
        return Gen.Frequency((4, damaged), (1, truncated)).Where(copy => !copy.AsSpan().SequenceEqual(original));
    }

    private static byte[] Apply(byte[] original, Edit[] edits)
    {
        var bytes = new List<byte>(original);
        foreach (var edit in edits)
        {
            var at = Math.Min(edit.At, bytes.Count - 1);
            var length = Math.Min(edit.Length, bytes.Count - at);
            switch (edit.Kind)
            {
                case EditKind.Set when bytes.Count > 0:
                    bytes[at] = edit.Value;
                    break;
                case EditKind.FlipBit when bytes.Count > 0:
                    bytes[at] ^= edit.Value;
                    break;
                case EditKind.Remove when bytes.Count > 1:
                    bytes.RemoveRange(at, length);
                    break;
                case EditKind.Repeat when bytes.Count > 0:
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case EditKind.Insert:
                    bytes.Insert(Math.Max(at, 0), edit.Value);
                    break;
            }
        }

        return [.. bytes];
    }

    private enum EditKind
    {
        Set,
        FlipBit,
        Remove,
        Repeat,
        Insert,
    }

    private sealed record Edit(EditKind Kind, int At, int Length, byte Value);
}
