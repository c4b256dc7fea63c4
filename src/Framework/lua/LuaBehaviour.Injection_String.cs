namespace Zelvo.Lua;

public sealed partial class LuaBehaviour
{
    /// <summary>A string the script gets under a name, stored with the template.</summary>
    public sealed class Injection_String
    {
        /// <summary>The name the script reads it by.</summary>
        public string? Name;

        /// <summary>The string.</summary>
        public string? strValue;
    }
}
