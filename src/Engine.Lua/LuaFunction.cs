namespace Zelvo.Engine.Lua;

/// <summary>A native reference to a Lua function, callable from native code.</summary>
/// <remarks>
/// Every call runs protected, with a traceback: a Lua error comes back as a
/// <see cref="LuaException"/> with Lua's message and stack traceback. The typed forms push
/// numbers, booleans and strings without boxing and read the first result as the asked type.
/// Main thread only.
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function with <paramref name="args"/> and returns all its results.</summary>
    public object?[] Call(params object?[] args) => Env.CallAll(this, args);

    /// <summary>Calls the function without arguments and discards its results.</summary>
    public void Invoke() => Env.Call<object, object, object>(this, 0, null, null, wantResult: false);

    /// <summary>Calls the function with one argument and discards its results.</summary>
    public void Invoke<T1>(T1 arg1) => Env.Call<T1, object, object>(this, 1, arg1, null, wantResult: false);

    /// <summary>Calls the function with two arguments and discards its results.</summary>
    public void Invoke<T1, T2>(T1 arg1, T2 arg2) => Env.Call<T1, T2, object>(this, 2, arg1, arg2, wantResult: false);

    /// <summary>Calls the function without arguments and returns its first result.</summary>
    public TResult? InvokeFunc<TResult>() => Env.Call<object, object, TResult>(this, 0, null, null, wantResult: true);

    /// <summary>Calls the function with one argument and returns its first result.</summary>
    public TResult? InvokeFunc<T1, TResult>(T1 arg1) => Env.Call<T1, object, TResult>(this, 1, arg1, null, wantResult: true);

    /// <summary>Calls the function with two arguments and returns its first result.</summary>
    public TResult? InvokeFunc<T1, T2, TResult>(T1 arg1, T2 arg2) => Env.Call<T1, T2, TResult>(this, 2, arg1, arg2, wantResult: true);
}
