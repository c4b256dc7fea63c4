using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using KeraLua;
using Zelvo.Engine.Lua.Binding;

namespace Zelvo.Engine.Lua.Native;

// 2D and 3D vectors as userdata of their exported types, System.Numerics.Vector2 and Vector3:
// made from Lua by calling the type (Vector2(x, y), Vector3(x, y, z), no arguments for zero, or a
// vector to copy), fields X, Y (and Z) read and written in place, compared by value with ==, and
// shown by tostring. Each crossing to Lua makes a new userdata and each crossing back reads its
// value, so a script's change to a vector it read reaches native code only when it is set back.
public static unsafe partial class LuaValueTypes
{
    /// <summary>The full name of the 2D vector's type in Lua.</summary>
    public const string Vector2Name = "System.Numerics.Vector2";

    /// <summary>The full name of the 3D vector's type in Lua.</summary>
    public const string Vector3Name = "System.Numerics.Vector3";

    // A vector userdata: a tag (so no other userdata is read as one), the dimension, the components.
    private const int VectorMagic = 0x5A564543;
    private const int HeaderSize = 8;

    /// <summary>Whether the value at <paramref name="idx"/> is a 2D vector.</summary>
    public static bool IsVector2(IntPtr L, int idx) => Components(L, idx, 2) != null;

    /// <summary>Whether the value at <paramref name="idx"/> is a 3D vector.</summary>
    public static bool IsVector3(IntPtr L, int idx) => Components(L, idx, 3) != null;

    /// <summary>The 2D vector at <paramref name="idx"/>; any other value fails with "invalid userdata for System.Numerics.Vector2".</summary>
    public static Vector2 ToVector2(IntPtr L, int idx)
    {
        float* v = Components(L, idx, 2);
        return v != null ? new Vector2(v[0], v[1]) : throw new LuaArgumentException(InvalidUserdataFor(Vector2Name));
    }

    /// <summary>The 3D vector at <paramref name="idx"/>; any other value fails with "invalid userdata for System.Numerics.Vector3".</summary>
    public static Vector3 ToVector3(IntPtr L, int idx)
    {
        float* v = Components(L, idx, 3);
        return v != null ? new Vector3(v[0], v[1], v[2]) : throw new LuaArgumentException(InvalidUserdataFor(Vector3Name));
    }

    /// <summary>Pushes a new 2D vector userdata.</summary>
    public static void Push(IntPtr L, Vector2 v)
    {
        float* c = NewVector(L, 2);
        c[0] = v.X;
        c[1] = v.Y;
    }

    /// <summary>Pushes a new 3D vector userdata.</summary>
    public static void Push(IntPtr L, Vector3 v)
    {
        float* c = NewVector(L, 3);
        c[0] = v.X;
        c[1] = v.Y;
        c[2] = v.Z;
    }

    /// <summary>The vector at <paramref name="idx"/> boxed, or null when the value is no vector (for values read as objects).</summary>
    internal static object? BoxedVector(IntPtr L, int idx) =>
        Components(L, idx, 2) is var v2 && v2 != null ? new Vector2(v2[0], v2[1])
        : Components(L, idx, 3) is var v3 && v3 != null ? new Vector3(v3[0], v3[1], v3[2])
        : null;

    /// <summary>Binds the two vector types into <paramref name="env"/>.</summary>
    internal static void RegisterVectors(LuaEnv env)
    {
        var v2 = env.BindType(typeof(Vector2), Vector2Name)
            .Constructor(&NewVector2)
            .Property("X", &GetV2X, &SetV2X)
            .Property("Y", &GetV2Y, &SetV2Y);
        var v3 = env.BindType(typeof(Vector3), Vector3Name)
            .Constructor(&NewVector3)
            .Property("X", &GetV3X, &SetV3X)
            .Property("Y", &GetV3Y, &SetV3Y)
            .Property("Z", &GetV3Z, &SetV3Z);
        env.Vector2Metatable = FinishMetatable(env, v2);
        env.Vector3Metatable = FinishMetatable(env, v3);
    }

    private static string InvalidUserdataFor(string typeName) => LuaStack.InvalidUserdata(typeName);

    // The vector's metatable shows and compares its value (a handle's would show "userdata").
    private static int FinishMetatable(LuaEnv env, LuaTypeBuilder binding)
    {
        IntPtr L = env.State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binding.Metatable);
        LuaStack.PushString(L, "__tostring"u8);
        LuaApi.lua_pushcclosure(L, &Describe, 0);
        LuaApi.lua_rawset(L, -3);
        LuaStack.PushString(L, "__eq"u8);
        LuaApi.lua_pushcclosure(L, &Equal, 0);
        LuaApi.lua_rawset(L, -3);
        LuaStack.PushString(L, "__gc"u8);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
        return binding.Metatable;
    }

    private static float* Components(IntPtr L, int idx, int dimensions)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.UserData || LuaApi.lua_rawlen(L, idx) != (nuint)(HeaderSize + (dimensions * sizeof(float))))
        {
            return null;
        }

        var block = (int*)LuaApi.lua_touserdata(L, idx);
        return block[0] == VectorMagic && block[1] == dimensions ? (float*)(block + 2) : null;
    }

    private static float* NewVector(IntPtr L, int dimensions)
    {
        int metatable = dimensions == 2 ? LuaEnv.FromState(L).Vector2Metatable : LuaEnv.FromState(L).Vector3Metatable;
        var block = (int*)LuaApi.lua_newuserdatauv(L, (nuint)(HeaderSize + (dimensions * sizeof(float))), 0);
        block[0] = VectorMagic;
        block[1] = dimensions;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
        return (float*)(block + 2);
    }

    // Vector2(), Vector2(x, y) or Vector2(v); Vector3(), Vector3(x, y, z) or Vector3(v).
    private static int Construct(IntPtr L, int dimensions, string typeName)
    {
        int n = LuaApi.lua_gettop(L);
        Span<float> values = stackalloc float[3];
        if (n == 1 && Components(L, 1, dimensions) is var source && source != null)
        {
            new ReadOnlySpan<float>(source, dimensions).CopyTo(values);
        }
        else if (n == dimensions || n == 0)
        {
            for (int i = 1; i <= n; i++)
            {
                if (!LuaStack.IsNumber(L, i))
                {
                    return LuaStack.Fail(L, $"invalid arguments to {typeName} constructor!");
                }

                values[i - 1] = (float)LuaStack.ToDouble(L, i);
            }
        }
        else
        {
            return LuaStack.Fail(L, $"invalid arguments to {typeName} constructor!");
        }

        float* c = NewVector(L, dimensions);
        values[..dimensions].CopyTo(new Span<float>(c, dimensions));
        return 1;
    }

    private static int Get(IntPtr L, int dimensions, int field, string member)
    {
        float* c = Components(L, 1, dimensions);
        if (c == null)
        {
            return LuaStack.Fail(L, $"invalid arguments to {member}!");
        }

        LuaApi.lua_pushnumber(L, c[field]);
        return 1;
    }

    private static int Set(IntPtr L, int dimensions, int field, string member)
    {
        float* c = Components(L, 1, dimensions);
        if (c == null || !LuaStack.IsNumber(L, 2))
        {
            return LuaStack.Fail(L, $"invalid arguments to {member}!");
        }

        c[field] = (float)LuaStack.ToDouble(L, 2);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int NewVector2(IntPtr L) => Guard(L, static L => Construct(L, 2, Vector2Name));

    [UnmanagedCallersOnly]
    private static int NewVector3(IntPtr L) => Guard(L, static L => Construct(L, 3, Vector3Name));

    [UnmanagedCallersOnly]
    private static int GetV2X(IntPtr L) => Get(L, 2, 0, Vector2Name + ".X");

    [UnmanagedCallersOnly]
    private static int GetV2Y(IntPtr L) => Get(L, 2, 1, Vector2Name + ".Y");

    [UnmanagedCallersOnly]
    private static int SetV2X(IntPtr L) => Set(L, 2, 0, Vector2Name + ".X");

    [UnmanagedCallersOnly]
    private static int SetV2Y(IntPtr L) => Set(L, 2, 1, Vector2Name + ".Y");

    [UnmanagedCallersOnly]
    private static int GetV3X(IntPtr L) => Get(L, 3, 0, Vector3Name + ".X");

    [UnmanagedCallersOnly]
    private static int GetV3Y(IntPtr L) => Get(L, 3, 1, Vector3Name + ".Y");

    [UnmanagedCallersOnly]
    private static int GetV3Z(IntPtr L) => Get(L, 3, 2, Vector3Name + ".Z");

    [UnmanagedCallersOnly]
    private static int SetV3X(IntPtr L) => Set(L, 3, 0, Vector3Name + ".X");

    [UnmanagedCallersOnly]
    private static int SetV3Y(IntPtr L) => Set(L, 3, 1, Vector3Name + ".Y");

    [UnmanagedCallersOnly]
    private static int SetV3Z(IntPtr L) => Set(L, 3, 2, Vector3Name + ".Z");

    // __eq: Lua calls it only for two userdata that are not the same one.
    [UnmanagedCallersOnly]
    private static int Equal(IntPtr L)
    {
        bool equal = BoxedVector(L, 1) is { } a && BoxedVector(L, 2) is { } b && a.Equals(b);
        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    // __tostring: "<1, 2>" (the native text, in the invariant culture).
    [UnmanagedCallersOnly]
    private static int Describe(IntPtr L)
    {
        try
        {
            string text = BoxedVector(L, 1) switch
            {
                Vector2 v => v.ToString("G", CultureInfo.InvariantCulture),
                Vector3 v => v.ToString("G", CultureInfo.InvariantCulture),
                _ => "userdata",
            };
            LuaStack.PushString(L, text);
        }
        catch (Exception)
        {
            LuaApi.lua_pushnil(L);
        }

        return 1;
    }

    private static int Guard(IntPtr L, Func<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e);
        }
    }
}
