using Zelvo.Engine.Objects;

namespace Zelvo.Lua;

public sealed partial class LuaBehaviour
{
    /// <summary>An engine object the script gets under a name, stored with the template.</summary>
    public sealed class Injection
    {
        /// <summary>The object (a scene object, a component or an asset).</summary>
        public EngineObject? Object;

        /// <summary>The name the script reads it by.</summary>
        public string? Name;
    }
}
