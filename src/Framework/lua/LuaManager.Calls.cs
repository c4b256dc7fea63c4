using Zelvo.Engine.Lua;

namespace Zelvo.Lua;

// The RunLuaFunc family: global Lua functions by dot-separated path, called with up to two arguments.
public sealed partial class LuaManager
{
    /// <inheritdoc />
    public void RunLuaFunc(string FuncPath)
    {
        using var function = Find(FuncPath);
        function?.Invoke();
    }

    /// <inheritdoc />
    public R? RunLuaFuncR<R>(string FuncPath)
    {
        using var function = Find(FuncPath);
        return function is null ? default : function.InvokeFunc<R>();
    }

    /// <inheritdoc />
    public void RunLuaFunc<T>(string FuncPath, T Param1)
    {
        using var function = Find(FuncPath);
        function?.Invoke(Param1);
    }

    /// <inheritdoc />
    public R? RunLuaFuncR<T, R>(string FuncPath, T Param1)
    {
        using var function = Find(FuncPath);
        return function is null ? default : function.InvokeFunc<T, R>(Param1);
    }

    /// <inheritdoc />
    public void RunLuaFunc<T1, T2>(string FuncPath, T1 Param1, T2 Param2)
    {
        using var function = Find(FuncPath);
        function?.Invoke(Param1, Param2);
    }

    /// <inheritdoc />
    public R? RunLuaFunc<T1, T2, R>(string FuncPath, T1 Param1, T2 Param2)
    {
        using var function = Find(FuncPath);
        return function is null ? default : function.InvokeFunc<T1, T2, R>(Param1, Param2);
    }

    // The function at the path, or null when there is no machine or the path names something else.
    private LuaFunction? Find(string FuncPath)
    {
        ArgumentNullException.ThrowIfNull(FuncPath);
        var value = mVM?.GetGlobal(FuncPath);
        if (value is LuaFunction function)
        {
            return function;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }
}
