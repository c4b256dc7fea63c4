namespace Miravel.PictureGenerator.Groups;

/// <summary>How picture B differs from picture A at one place.</summary>
internal enum ChangeKind
{
    /// <summary>An object of A is missing from B.</summary>
    Removed,

    /// <summary>B has an object A lacks.</summary>
    Added,

    Recoloured,
    Resized,
    Moved,
}
