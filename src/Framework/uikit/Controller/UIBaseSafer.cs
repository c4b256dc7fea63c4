using Zelvo.Engine.Objects;

namespace Zelvo.UIKits;

/// <summary>
/// Base of <see cref="UIBase"/>: declares the engine's creation, first-frame and destruction
/// hooks empty, so that <see cref="UIBase"/> can seal them.
/// </summary>
public class UIBaseSafer : Behaviour
{
    /// <inheritdoc />
    protected override void Awake()
    {
    }

    /// <inheritdoc />
    protected override void Start()
    {
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
    }
}
