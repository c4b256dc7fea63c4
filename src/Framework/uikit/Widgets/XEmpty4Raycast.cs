using Zelvo.Engine.UI;

namespace Zelvo.UIKits;

/// <summary>An invisible element: it draws nothing but catches pointer hits inside its rectangle.</summary>
public class XEmpty4Raycast : RaycastOnlyGraphic
{
}
