using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>A graphic that a <see cref="RectMask"/> above it clips, drawing and hit alike.</summary>
public abstract class MaskableGraphic : Graphic
{
    [Serialized] private bool mMaskable = true;

    /// <summary>Whether masks above clip the graphic.</summary>
    public bool Maskable { get => mMaskable; set => SetDirty(ref mMaskable, value); }
}
