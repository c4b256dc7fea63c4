using System.Numerics;
using KeraLua;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.Lua.Native;

/// <summary>
/// Engine value types copied by value. 2D and 3D vectors cross as userdata of their own exported
/// types (<c>System.Numerics.Vector2(1, 2)</c>, fields <c>X</c>, <c>Y</c>, <c>Z</c>; see
/// LuaValueTypes.Vectors.cs); the others as a fresh Lua table of their fields under their native
/// names (a 4D vector or quaternion <c>{X, Y, Z, W}</c>, a colour <c>{R, G, B, A}</c>, a rectangle
/// <c>{X, Y, Width, Height}</c>). A value of the wrong kind, a table that lacks a field or holds a
/// non-number in one, fails with "invalid userdata for " and the type's full name.
/// </summary>
public static unsafe partial class LuaValueTypes
{
    /// <summary>Pushes <paramref name="value"/> if it is one of the engine value types.</summary>
    public static bool TryPush(IntPtr L, object value)
    {
        switch (value)
        {
            case Vector2 v: Push(L, v); return true;
            case Vector3 v: Push(L, v); return true;
            case Vector4 v: Push(L, v); return true;
            case Quaternion v: Push(L, v); return true;
            case Color v: Push(L, v); return true;
            case Color32 v: Push(L, v); return true;
            case Vector2Int v: Push(L, v); return true;
            case Vector3Int v: Push(L, v); return true;
            case Rect v: Push(L, v); return true;
            default: return false;
        }
    }

    /// <summary>Pushes a 4D vector.</summary>
    public static void Push(IntPtr L, Vector4 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "X"u8, v.X);
        Set(L, "Y"u8, v.Y);
        Set(L, "Z"u8, v.Z);
        Set(L, "W"u8, v.W);
    }

    /// <summary>Pushes a quaternion.</summary>
    public static void Push(IntPtr L, Quaternion v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "X"u8, v.X);
        Set(L, "Y"u8, v.Y);
        Set(L, "Z"u8, v.Z);
        Set(L, "W"u8, v.W);
    }

    /// <summary>Pushes a colour.</summary>
    public static void Push(IntPtr L, Color v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "R"u8, v.R);
        Set(L, "G"u8, v.G);
        Set(L, "B"u8, v.B);
        Set(L, "A"u8, v.A);
    }

    /// <summary>Pushes a 32-bit colour.</summary>
    public static void Push(IntPtr L, Color32 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        SetInteger(L, "R"u8, v.R);
        SetInteger(L, "G"u8, v.G);
        SetInteger(L, "B"u8, v.B);
        SetInteger(L, "A"u8, v.A);
    }

    /// <summary>Pushes a whole-number 2D vector.</summary>
    public static void Push(IntPtr L, Vector2Int v)
    {
        LuaApi.lua_createtable(L, 0, 2);
        SetInteger(L, "X"u8, v.X);
        SetInteger(L, "Y"u8, v.Y);
    }

    /// <summary>Pushes a whole-number 3D vector.</summary>
    public static void Push(IntPtr L, Vector3Int v)
    {
        LuaApi.lua_createtable(L, 0, 3);
        SetInteger(L, "X"u8, v.X);
        SetInteger(L, "Y"u8, v.Y);
        SetInteger(L, "Z"u8, v.Z);
    }

    /// <summary>Pushes a rectangle.</summary>
    public static void Push(IntPtr L, Rect v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "X"u8, v.X);
        Set(L, "Y"u8, v.Y);
        Set(L, "Width"u8, v.Width);
        Set(L, "Height"u8, v.Height);
    }

    /// <summary>Reads a 4D vector.</summary>
    public static Vector4 ToVector4(IntPtr L, int idx)
    {
        const string name = "System.Numerics.Vector4";
        Expect(L, idx, name);
        return new(Get(L, idx, "X"u8, name), Get(L, idx, "Y"u8, name), Get(L, idx, "Z"u8, name), Get(L, idx, "W"u8, name));
    }

    /// <summary>Reads a quaternion.</summary>
    public static Quaternion ToQuaternion(IntPtr L, int idx)
    {
        const string name = "System.Numerics.Quaternion";
        Expect(L, idx, name);
        return new(Get(L, idx, "X"u8, name), Get(L, idx, "Y"u8, name), Get(L, idx, "Z"u8, name), Get(L, idx, "W"u8, name));
    }

    /// <summary>Reads a colour.</summary>
    public static Color ToColor(IntPtr L, int idx)
    {
        const string name = "Zelvo.Engine.Rendering.Color";
        Expect(L, idx, name);
        return new(Get(L, idx, "R"u8, name), Get(L, idx, "G"u8, name), Get(L, idx, "B"u8, name), Get(L, idx, "A"u8, name));
    }

    /// <summary>Reads a 32-bit colour; components are clamped to 0..255.</summary>
    public static Color32 ToColor32(IntPtr L, int idx)
    {
        const string name = "Zelvo.Engine.Rendering.Color32";
        Expect(L, idx, name);
        return new(Byte(L, idx, "R"u8, name), Byte(L, idx, "G"u8, name), Byte(L, idx, "B"u8, name), Byte(L, idx, "A"u8, name));
    }

    /// <summary>Reads a whole-number 2D vector.</summary>
    public static Vector2Int ToVector2Int(IntPtr L, int idx)
    {
        const string name = "Zelvo.Engine.Mathematics.Vector2Int";
        Expect(L, idx, name);
        return new((int)Get(L, idx, "X"u8, name), (int)Get(L, idx, "Y"u8, name));
    }

    /// <summary>Reads a whole-number 3D vector.</summary>
    public static Vector3Int ToVector3Int(IntPtr L, int idx)
    {
        const string name = "Zelvo.Engine.Mathematics.Vector3Int";
        Expect(L, idx, name);
        return new((int)Get(L, idx, "X"u8, name), (int)Get(L, idx, "Y"u8, name), (int)Get(L, idx, "Z"u8, name));
    }

    /// <summary>Reads a rectangle.</summary>
    public static Rect ToRect(IntPtr L, int idx)
    {
        const string name = "Zelvo.Engine.Mathematics.Rect";
        Expect(L, idx, name);
        return new(Get(L, idx, "X"u8, name), Get(L, idx, "Y"u8, name), Get(L, idx, "Width"u8, name), Get(L, idx, "Height"u8, name));
    }

    private static void Set(IntPtr L, ReadOnlySpan<byte> key, double value)
    {
        LuaStack.PushString(L, key);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    private static void SetInteger(IntPtr L, ReadOnlySpan<byte> key, long value)
    {
        LuaStack.PushString(L, key);
        LuaApi.lua_pushinteger(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    private static void Expect(IntPtr L, int idx, string typeName)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.Table)
        {
            throw new LuaArgumentException("invalid userdata for " + typeName);
        }
    }

    private static float Get(IntPtr L, int idx, ReadOnlySpan<byte> key, string typeName)
    {
        idx = LuaApi.lua_absindex(L, idx);
        LuaStack.PushString(L, key);
        bool isNumber = LuaApi.lua_rawget(L, idx) == (int)LuaType.Number;
        double value = LuaApi.lua_tonumberx(L, -1, null);
        LuaApi.lua_settop(L, -2);
        return isNumber ? (float)value : throw new LuaArgumentException("invalid userdata for " + typeName);
    }

    private static byte Byte(IntPtr L, int idx, ReadOnlySpan<byte> key, string typeName) =>
        (byte)Math.Clamp(Get(L, idx, key, typeName), 0, 255);
}
