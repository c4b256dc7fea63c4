using Zelvo.Engine.Assets;

namespace Game;

/// <summary>A config asset of the fixtures, whose records refer to templates.</summary>
public sealed class GameConfig : ConfigAsset
{
    public Screen[] Screens = [];
}
