using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;

namespace Zelvo.Engine.Lua.Native;

/// <summary>
/// Reading and pushing Lua values without raising, for the binding layer and the bindings it
/// generates. Every function here is safe inside a callback: none raises a Lua error.
/// </summary>
/// <remarks>
/// A callback never raises itself: on failure it returns <see cref="Fail(IntPtr, string)"/>, two
/// values (a marker and the message) that the callback's Lua-side wrapper turns into a Lua error.
/// </remarks>
public static unsafe class LuaStack
{
    /// <summary>Prefix of the Lua error made from a native exception raised inside a call.</summary>
    public const string NativeErrorPrefix = "native error: ";

    // Marks a failed call; a script cannot make a light userdata, so it cannot fake one.
    internal static readonly IntPtr ErrorMarker = 0x5AFE;

    // A handle userdata: a tag (so a userdata of another kind is never read as ours) and the id.
    internal const int HandleMagic = 0x5A4C4F48;
    internal const nuint HandleSize = 8;

    private const int StackStringLimit = 256;

    /// <summary>Type of the value at <paramref name="idx"/>.</summary>
    public static LuaType TypeOf(IntPtr L, int idx) => (LuaType)LuaApi.lua_type(L, idx);

    /// <summary>Whether the value is a number (not a numeric string).</summary>
    public static bool IsNumber(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == (int)LuaType.Number;

    /// <summary>Whether the value is a boolean.</summary>
    public static bool IsBoolean(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == (int)LuaType.Boolean;

    /// <summary>Whether the value is a string.</summary>
    public static bool IsString(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == (int)LuaType.String;

    /// <summary>Whether the value is a string or nil (a string parameter takes nil as null).</summary>
    public static bool IsStringOrNil(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) is (int)LuaType.String or (int)LuaType.Nil;

    /// <summary>Whether the value is nil or absent.</summary>
    public static bool IsNil(IntPtr L, int idx) => LuaApi.lua_type(L, idx) <= (int)LuaType.Nil;

    /// <summary>Whether the value is a table.</summary>
    public static bool IsTable(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == (int)LuaType.Table;

    /// <summary>Whether the value is a function.</summary>
    public static bool IsFunction(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == (int)LuaType.Function;

    /// <summary>The number at <paramref name="idx"/> (0 when it is not one).</summary>
    public static double ToDouble(IntPtr L, int idx) => LuaApi.lua_tonumberx(L, idx, null);

    /// <summary>The number at <paramref name="idx"/> as an integer; a float is truncated towards zero.</summary>
    public static long ToInteger(IntPtr L, int idx)
    {
        int isInteger;
        long value = LuaApi.lua_tointegerx(L, idx, &isInteger);
        return isInteger != 0 ? value : (long)LuaApi.lua_tonumberx(L, idx, null);
    }

    /// <summary>Lua truth: everything but nil and false.</summary>
    public static bool ToBoolean(IntPtr L, int idx) => LuaApi.lua_toboolean(L, idx) != 0;

    /// <summary>The string at <paramref name="idx"/>, or null when the value is not a string.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.String)
        {
            return null;
        }

        nuint length;
        byte* text = LuaApi.lua_tolstring(L, idx, &length);
        return Encoding.UTF8.GetString(text, checked((int)length));
    }

    /// <summary>Pushes nil.</summary>
    public static void PushNil(IntPtr L) => LuaApi.lua_pushnil(L);

    /// <summary>Pushes a float number.</summary>
    public static void PushDouble(IntPtr L, double value) => LuaApi.lua_pushnumber(L, value);

    /// <summary>Pushes an integer number.</summary>
    public static void PushInteger(IntPtr L, long value) => LuaApi.lua_pushinteger(L, value);

    /// <summary>Pushes a boolean.</summary>
    public static void PushBoolean(IntPtr L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a string as UTF-8, or nil for null.</summary>
    public static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        int size = Encoding.UTF8.GetMaxByteCount(value.Length);
        byte[]? rented = null;
        Span<byte> buffer = size <= StackStringLimit ? stackalloc byte[StackStringLimit] : (rented = ArrayPool<byte>.Shared.Rent(size));
        int length = Encoding.UTF8.GetBytes(value, buffer);
        PushString(L, buffer[..length]);
        if (rented is not null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes UTF-8 bytes as a string.</summary>
    public static void PushString(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* text = utf8)
        {
            LuaApi.lua_pushlstring(L, text, (nuint)utf8.Length);
        }
    }

    /// <summary>
    /// Ends a failed callback: returns the failure marker and <paramref name="message"/>, which the
    /// callback's Lua-side wrapper raises as a Lua error at the caller's line.
    /// </summary>
    public static int Fail(IntPtr L, string message)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Ends a call that no overload fits: fails with <paramref name="message"/> as <see cref="Fail(IntPtr, string)"/>
    /// does, and first keeps what was received and what was expected (<see cref="LuaEnv.LastArgumentMismatch"/>).
    /// </summary>
    /// <param name="L">The state.</param>
    /// <param name="message">The error's text.</param>
    /// <param name="expected">The overloads' signatures, one a line.</param>
    /// <param name="self">The type an instance member is called on (the first value must be one), or null for a static member.</param>
    public static int FailArguments(IntPtr L, string message, string expected, Type? self)
    {
        int n = LuaApi.lua_gettop(L);
        var received = new List<string>(n);
        for (int i = 1; i <= n; i++)
        {
            received.Add(HandleTarget(L, i) is { } target ? target.GetType().Name : TypeName(LuaApi.lua_type(L, i)));
        }

        string? note = null;
        bool selfFirst = n >= 1 && HandleTarget(L, 1) is { } first && self?.IsInstanceOfType(first) == true;
        if (self is not null && !selfFirst)
        {
            note = $"an instance member takes the {self.Name} first: call it with ':' (obj:Method(...)), which passes obj, not with '.'";
        }
        else if (self is null && n >= 1 && LuaApi.lua_type(L, 1) == (int)LuaType.Table)
        {
            note = "the first value is a table: if that is the type itself, a static member is called with '.' (Type.Method(...)), not ':'";
        }

        LuaEnv.FromState(L).LastArgumentMismatch = new LuaArgumentMismatch(message, received, expected.Split('\n'), note);
        return Fail(L, message);
    }

    /// <summary>
    /// Ends a callback that caught <paramref name="exception"/>: an argument the binding could not
    /// convert fails with its own text, anything else with <see cref="NativeErrorPrefix"/> and the
    /// exception's full text (type, message and trace).
    /// </summary>
    public static int Fail(IntPtr L, Exception exception) => Fail(L, exception is LuaArgumentException
        ? exception.Message
        : NativeErrorPrefix + exception);

    /// <summary>The handle id of the userdata at <paramref name="idx"/>, or null when it is not one of ours.</summary>
    public static int? HandleId(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.UserData || LuaApi.lua_rawlen(L, idx) != HandleSize)
        {
            return null;
        }

        var block = (int*)LuaApi.lua_touserdata(L, idx);
        return block[0] == HandleMagic ? block[1] : null;
    }

    /// <summary>The native object behind the handle at <paramref name="idx"/>, or null when it is not a handle.</summary>
    /// <remarks>A purged handle of a destroyed engine object gives an internal marker, not the object.</remarks>
    public static object? HandleTarget(IntPtr L, int idx) =>
        HandleId(L, idx) is int id ? LuaEnv.FromState(L).Handles.Get(id) : null;

    /// <summary>
    /// Whether the value is a handle of a <typeparamref name="T"/> (a destroyed one counts), or nil
    /// when <paramref name="allowNil"/>.
    /// </summary>
    public static bool IsObject<T>(IntPtr L, int idx, bool allowNil)
        where T : class =>
        HandleTarget(L, idx) switch
        {
            T => true,
            Objects.DestroyedObject destroyed => destroyed.Type.IsAssignableTo(typeof(T)),
            _ => LuaApi.lua_type(L, idx) switch
            {
                <= (int)LuaType.Nil => allowNil,
                (int)LuaType.Table => LuaReferenceWrappers.Wrappers<T>.Table is not null,
                (int)LuaType.Function => LuaReferenceWrappers.Wrappers<T>.Function is not null,
                _ => false,
            },
        };

    /// <summary>
    /// The <typeparamref name="T"/> behind the handle at <paramref name="idx"/> (null for nil).
    /// A purged destroyed object fails with "the object has been destroyed (type)".
    /// </summary>
    public static T? ToObject<T>(IntPtr L, int idx)
        where T : class =>
        HandleTarget(L, idx) switch
        {
            T target => target,
            Objects.DestroyedObject destroyed => throw new LuaArgumentException(destroyed.Message),
            _ => ToWrapped<T>(L, idx),
        };

    // A table or function passed for a type with a registered wrapper (see LuaReferenceWrappers).
    private static T? ToWrapped<T>(IntPtr L, int idx)
        where T : class =>
        LuaApi.lua_type(L, idx) switch
        {
            (int)LuaType.Table when LuaReferenceWrappers.Wrappers<T>.Table is { } wrap => wrap(ToTable(L, idx)!),
            (int)LuaType.Function when LuaReferenceWrappers.Wrappers<T>.Function is { } wrap => wrap(ToFunction(L, idx)!),
            _ => null,
        };

    /// <summary>Whether the value is a native <typeparamref name="T"/> array, a Lua table (read as a sequence), or nil when <paramref name="allowNil"/>.</summary>
    public static bool IsArray<T>(IntPtr L, int idx, bool allowNil) =>
        LuaApi.lua_type(L, idx) switch
        {
            <= (int)LuaType.Nil => allowNil,
            (int)LuaType.Table => true,
            _ => HandleTarget(L, idx) is T[],
        };

    /// <summary>
    /// The array at <paramref name="idx"/>: a native array as itself, a Lua table as a new array of
    /// its elements 1 to #t (null for nil). An element that is no <typeparamref name="T"/> fails with
    /// "invalid element" and its index.
    /// </summary>
    public static T[]? ToArray<T>(IntPtr L, int idx)
    {
        if (HandleTarget(L, idx) is T[] native)
        {
            return native;
        }

        if (!IsTable(L, idx))
        {
            return null;
        }

        idx = LuaApi.lua_absindex(L, idx);
        var items = new T[checked((int)LuaApi.lua_rawlen(L, idx))];
        for (int i = 0; i < items.Length; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            bool read = TryTo(L, -1, out T? item);
            LuaApi.lua_settop(L, -2);
            items[i] = read ? item! : throw new LuaArgumentException($"invalid element {i + 1} for {typeof(T).FullName!.Replace('+', '.')}[]");
        }

        return items;
    }

    /// <summary>Whether the value is a handle of a boxed <typeparamref name="T"/> (a value record that crossed to Lua as a copy).</summary>
    public static bool IsValue<T>(IntPtr L, int idx)
        where T : struct =>
        HandleTarget(L, idx) is T;

    /// <summary>A copy of the boxed <typeparamref name="T"/> behind the handle at <paramref name="idx"/>; fails with "invalid userdata for" the type otherwise.</summary>
    public static T ToValue<T>(IntPtr L, int idx)
        where T : struct =>
        HandleTarget(L, idx) is T value ? value : throw new LuaArgumentException(InvalidUserdata(typeof(T).FullName!.Replace('+', '.')));

    /// <summary>As <see cref="ToObject{T}"/>, but a purged destroyed object reads as null (for the object an extension method extends).</summary>
    public static T? ToObjectOrNull<T>(IntPtr L, int idx)
        where T : class =>
        HandleTarget(L, idx) as T;

    /// <summary>The value at <paramref name="idx"/> as a native value (see <see cref="LuaEnv"/>).</summary>
    public static object? ToAny(IntPtr L, int idx) => LuaEnv.FromState(L).ToObject(L, idx);

    /// <summary>A reference to the table at <paramref name="idx"/>, or null when it is not a table.</summary>
    public static LuaTable? ToTable(IntPtr L, int idx) => IsTable(L, idx) ? (LuaTable?)ToAny(L, idx) : null;

    /// <summary>A reference to the function at <paramref name="idx"/>, or null when it is not a function.</summary>
    public static LuaFunction? ToFunction(IntPtr L, int idx) => IsFunction(L, idx) ? (LuaFunction?)ToAny(L, idx) : null;

    /// <summary>
    /// The function at <paramref name="idx"/> wrapped as a <typeparamref name="TDelegate"/> (null for
    /// nil); fails with "cannot wrap a Lua function as ..." for a shape <see cref="LuaCallbacks"/> lacks.
    /// </summary>
    public static TDelegate? ToCallback<TDelegate>(IntPtr L, int idx)
        where TDelegate : Delegate
    {
        if (ToFunction(L, idx) is not { } function)
        {
            return null;
        }

        return LuaCallbacks.TryWrap<TDelegate>(function) ?? throw new LuaArgumentException(LuaCallbacks.CannotWrap(typeof(TDelegate)));
    }

    /// <summary>The error of a string that names no member of the enumeration <paramref name="typeName"/>.</summary>
    public static Exception InvalidString(string typeName) => new LuaArgumentException($"invalid string for {typeName}!");

    /// <summary>The error of a value that is neither a number nor a string where the enumeration <paramref name="typeName"/> is expected.</summary>
    public static Exception InvalidLuaType(IntPtr L, int idx, string typeName) =>
        new LuaArgumentException($"invalid lua type for {typeName}! Expect number or string, got + {TypeName(LuaApi.lua_type(L, idx))}");

    /// <summary>"invalid userdata for " and <paramref name="typeName"/>: a value of the wrong kind where a value of that type is expected.</summary>
    public static string InvalidUserdata(string typeName) => "invalid userdata for " + typeName;

    /// <summary>Pushes <paramref name="value"/> without boxing primitives.</summary>
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            LuaEnv.FromState(L).PushObject(L, value);
        }
    }

    /// <summary>
    /// The value at <paramref name="idx"/> as a <typeparamref name="T"/> (nil gives the default);
    /// throws <see cref="LuaException"/> when it does not convert.
    /// </summary>
    public static T? To<T>(IntPtr L, int idx) =>
        TryTo(L, idx, out T? value) ? value : throw CannotRead<T>(LuaApi.lua_type(L, idx));

    /// <summary>As <see cref="To{T}"/>, but reports a value that does not convert by returning false.</summary>
    public static bool TryTo<T>(IntPtr L, int idx, out T? value)
    {
        int type = LuaApi.lua_type(L, idx);
        if (typeof(T) == typeof(double) && type == (int)LuaType.Number)
        {
            double number = LuaApi.lua_tonumberx(L, idx, null);
            value = Unsafe.As<double, T>(ref number);
            return true;
        }

        if (typeof(T) == typeof(float) && type == (int)LuaType.Number)
        {
            float number = (float)LuaApi.lua_tonumberx(L, idx, null);
            value = Unsafe.As<float, T>(ref number);
            return true;
        }

        if (typeof(T) == typeof(int) && type == (int)LuaType.Number)
        {
            int number = (int)ToInteger(L, idx);
            value = Unsafe.As<int, T>(ref number);
            return true;
        }

        if (typeof(T) == typeof(long) && type == (int)LuaType.Number)
        {
            long number = ToInteger(L, idx);
            value = Unsafe.As<long, T>(ref number);
            return true;
        }

        if (typeof(T) == typeof(bool) && type == (int)LuaType.Boolean)
        {
            bool flag = LuaApi.lua_toboolean(L, idx) != 0;
            value = Unsafe.As<bool, T>(ref flag);
            return true;
        }

        if (type <= (int)LuaType.Nil)
        {
            value = default;
            return true;
        }

        return TryToObject(L, idx, out value);
    }

    /// <summary>The error of a Lua value of type <paramref name="type"/> that does not convert to <typeparamref name="T"/>.</summary>
    public static LuaException CannotRead<T>(int type) =>
        new($"a Lua {TypeName(type)} cannot be read as {typeof(T).FullName}");

    private static bool TryToObject<T>(IntPtr L, int idx, out T? value)
    {
        object? boxed = LuaEnv.FromState(L).ToObject(L, idx);
        switch (boxed)
        {
            case T typed:
                value = typed;
                return true;
            case null:
                // A purged handle: the object is gone.
                value = default;
                return true;
            case long or double or bool when typeof(T).IsPrimitive:
                try
                {
                    value = (T)Convert.ChangeType(boxed, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                    return true;
                }
                catch (OverflowException)
                {
                    value = default;
                    return false;
                }

            default:
                value = default;
                return false;
        }
    }

    /// <summary>Lua's name of a type code ("nil", "number", "table"...).</summary>
    public static string TypeName(int type) => type switch
    {
        (int)LuaType.None => "no value",
        (int)LuaType.Nil => "nil",
        (int)LuaType.Boolean => "boolean",
        (int)LuaType.LightUserData or (int)LuaType.UserData => "userdata",
        (int)LuaType.Number => "number",
        (int)LuaType.String => "string",
        (int)LuaType.Table => "table",
        (int)LuaType.Function => "function",
        _ => "thread",
    };
}
