using Miravel.PictureGenerator.Drawing;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Groups;

/// <summary>One difference: the object as picture A shows it and as picture B shows it (null where absent).</summary>
internal sealed record Difference(ChangeKind Change, SceneItem? InA, SceneItem? InB)
{
    /// <summary>Where the two pictures may differ because of this change.</summary>
    public Box Region => InA is null ? InB!.Bounds : InB is null ? InA.Bounds : InA.Bounds.Union(InB.Bounds);

    /// <summary>The object of the scene this difference starts from.</summary>
    public SceneItem Source => InA ?? InB!;
}
