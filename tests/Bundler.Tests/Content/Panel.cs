using Zelvo.Engine.Objects;

namespace Game;

/// <summary>A component of the fixture templates, whose fields refer to assets.</summary>
public sealed class Panel : Behaviour
{
    public EngineObject? Ref;
    public EngineObject? Ref0;
    public EngineObject? Ref1;
    public EngineObject? Ref2;
}
