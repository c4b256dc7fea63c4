using Zelvo.Engine.Objects;

namespace Game;

/// <summary>A record of <see cref="GameConfig"/>.</summary>
public sealed class Screen
{
    public string? Name;
    public EngineObject? Ui;
}
