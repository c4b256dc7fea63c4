using Zelvo.Engine.Lua.Native;

namespace Zelvo.Engine.Lua;

/// <summary>A native reference to a Lua value (a table or a function), kept in the Lua registry.</summary>
/// <remarks>
/// Dispose it on the main thread to release it at once. A reference that is only dropped is
/// released by the finalizer's queue at the next <see cref="LuaEnv.Tick"/>, on the main thread:
/// the Lua state is never touched from the finalizer thread.
/// </remarks>
public abstract class LuaRef : IDisposable
{
    private int mRef;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        mRef = reference;
    }

    /// <summary>Finalizer: queues the registry slot for release at the next tick.</summary>
    ~LuaRef()
    {
        Env.QueueRelease(mRef);
    }

    /// <summary>The Lua environment the value lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>Whether the reference has been released.</summary>
    public bool IsDisposed => mRef == 0;

    /// <summary>Releases the registry slot now (main thread).</summary>
    public void Dispose()
    {
        if (mRef == 0)
        {
            return;
        }

        Env.Release(mRef);
        mRef = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value onto <paramref name="L"/> (a state of <see cref="Env"/>).</summary>
    public void Push(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(mRef == 0, this);
        Env.EnsureUsable();
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mRef);
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LuaRef other && other.Env == Env && Env.RawEquals(this, other);

    /// <inheritdoc />
    public override int GetHashCode() => Env.PointerOf(this).GetHashCode();
}
