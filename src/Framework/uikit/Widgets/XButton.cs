using Zelvo.Engine.UI;

namespace Zelvo.UIKits;

/// <summary>The kit's own button type: an engine button that the controller binding and Lua treat as one.</summary>
public class XButton : Button
{
}
