using Zelvo.Engine.Objects;

namespace Zelvo.UIKits;

public partial class UIEntity
{
    /// <summary>A named reference to an engine object (a scene object, a component or an asset), stored with the template.</summary>
    public sealed class Injection
    {
        /// <summary>The referenced object.</summary>
        public EngineObject? Object;

        /// <summary>The name code looks it up by.</summary>
        public string? Name;
    }
}
