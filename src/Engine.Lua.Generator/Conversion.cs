/*
 * Turns C# types into the source text that generated bindings use to test, read and push Lua
 * values. For walks its cases in order and returns the first match as a pair of expression
 * templates, which Check and Convert complete with a stack index. Push covers the opposite
 * direction and returns a finished statement. Nothing here touches Lua itself: the text is pasted
 * into entry points whose state parameter must be called L. A null result from For or Push means
 * no conversion, and BindingEmitter.AddProperty then records that access as skipped.
 */
using Microsoft.CodeAnalysis;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>How a native parameter type is matched against a Lua value and converted from it.</summary>
internal sealed class Conversion
{
    /// <summary>
    /// Both templates hold the literal text {i} wherever the stack index belongs. For an int,
    /// Check("2") turns IsNumber(L, {i}) into IsNumber(L, 2).
    /// </summary>
    private readonly string mCheck;
    private readonly string mConvert;

    private Conversion(string check, string convert, bool valueLike)
    {
        mCheck = check;
        mConvert = convert;
        ValueLike = valueLike;
    }

    /// <summary>An enumeration or engine value type: a wrong kind for a property is "invalid userdata for".</summary>
    public bool ValueLike { get; }

    /// <summary>The expression testing the kind of the Lua value at <paramref name="index"/>.</summary>
    public string Check(string index) => mCheck.Replace("{i}", index);

    /// <summary>The expression converting the Lua value at <paramref name="index"/>.</summary>
    public string Convert(string index) => mConvert.Replace("{i}", index);

    /// <summary>The conversion for <paramref name="type"/>, or null when the binding cannot carry it.</summary>
    public static Conversion? For(ITypeSymbol type, BindingEmitter emitter)
    {
        const string S = "global::Zelvo.Engine.Lua.Native.LuaStack";
        const string V = "global::Zelvo.Engine.Lua.Native.LuaValueTypes";
        string code = BindingEmitter.Code(type);
        // Must come before the type-kind tests below: the numeric types are also structs, and
        // string and object are also classes, so they would otherwise match the handle cases.
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new($"{S}.IsBoolean(L, {{i}})", $"{S}.ToBoolean(L, {{i}})", false);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                // Out-of-range numbers wrap instead of throwing: 300 read as a byte becomes 44.
                // Every numeric type shares the IsNumber check, so between overloads that differ
                // only in numeric type, the one tried first wins.
                return new($"{S}.IsNumber(L, {{i}})", $"unchecked(({code}){S}.ToInteger(L, {{i}}))", false);
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return new($"{S}.IsNumber(L, {{i}})", $"({code}){S}.ToDouble(L, {{i}})", false);
            case SpecialType.System_String:
                return AcceptsNil(type)
                    ? new($"{S}.IsStringOrNil(L, {{i}})", $"{S}.ToString(L, {{i}})", false)
                    : new($"{S}.IsString(L, {{i}})", $"{S}.ToString(L, {{i}})!", false);
            case SpecialType.System_Object:
                // AddProperty compares the check with the exact text "true" to omit the guard, so
                // keep that spelling.
                return AcceptsNil(type)
                    ? new("true", $"{S}.ToAny(L, {{i}})", false)
                    : new($"!{S}.IsNil(L, {{i}})", $"{S}.ToAny(L, {{i}})!", false);
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            // The outer parentheses are needed because callers prefix the check with ! or join it
            // with &&. Asking for the converter's name also makes the emitter write that converter
            // on first use.
            return new(
                $"({S}.IsNumber(L, {{i}}) || {S}.IsString(L, {{i}}))",
                $"{emitter.EnumConverter((INamedTypeSymbol)type)}(L, {{i}})",
                true);
        }

        // 2D and 3D vectors are userdata of their own types; the other value types cross as tables.
        switch (Name(type))
        {
            case "System.Numerics.Vector2":
                return new($"{V}.IsVector2(L, {{i}})", $"{V}.ToVector2(L, {{i}})", true);
            case "System.Numerics.Vector3":
                return new($"{V}.IsVector3(L, {{i}})", $"{V}.ToVector3(L, {{i}})", true);
        }

        string? valueType = Name(type) switch
        {
            "System.Numerics.Vector4" => "Vector4",
            "System.Numerics.Quaternion" => "Quaternion",
            "Zelvo.Engine.Rendering.Color" => "Color",
            "Zelvo.Engine.Rendering.Color32" => "Color32",
            "Zelvo.Engine.Mathematics.Vector2Int" => "Vector2Int",
            "Zelvo.Engine.Mathematics.Vector3Int" => "Vector3Int",
            "Zelvo.Engine.Mathematics.Rect" => "Rect",
            _ => null,
        };
        if (valueType is not null)
        {
            // Only the presence of a table is tested, not its fields, so overloads differing only
            // in, say, Color and Rect both match and the earlier one is called.
            return new($"{S}.IsTable(L, {{i}})", $"{V}.To{valueType}(L, {{i}})", true);
        }

        // Where nil is refused, the check has already ruled it out, and the appended ! merely
        // quiets nullable warnings in the generated code; it tests nothing at run time.
        string nil = AcceptsNil(type) ? "" : "!";
        string orNil(string check) => AcceptsNil(type) ? $"({check} || {S}.IsNil(L, {{i}}))" : check;
        switch (Name(type))
        {
            case "Zelvo.Engine.Lua.LuaTable":
                return new(orNil($"{S}.IsTable(L, {{i}})"), $"{S}.ToTable(L, {{i}}){nil}", false);
            case "Zelvo.Engine.Lua.LuaFunction":
                return new(orNil($"{S}.IsFunction(L, {{i}})"), $"{S}.ToFunction(L, {{i}}){nil}", false);
        }

        if (type.TypeKind == TypeKind.Delegate)
        {
            string callback = BindingEmitter.CodeWithArgumentNullability(type);
            // The delegate type keeps the nullability of its arguments, so Action<string?> is not
            // narrowed to Action<string> in the generated call.
            return new(orNil($"{S}.IsFunction(L, {{i}})"), $"{S}.ToCallback<{callback}>(L, {{i}}){nil}", false);
        }

        // An array: a native array that crossed to Lua, or a Lua sequence read into a new one.
        if (type is IArrayTypeSymbol { Rank: 1 } array && For(array.ElementType, emitter) is not null)
        {
            // The recursive call above only proves that the elements can be converted; its result
            // is dropped and ToArray gets the element type instead. Arrays of higher rank match no
            // later case and end as null.
            string element = BindingEmitter.Code(array.ElementType);
            string allow = AcceptsNil(type) ? "true" : "false";
            string nilTail = AcceptsNil(type) ? "" : "!";
            return new($"{S}.IsArray<{element}>(L, {{i}}, {allow})", $"{S}.ToArray<{element}>(L, {{i}}){nilTail}", false);
        }

        // Other structs (value records such as a parse record) cross as handles of a boxed copy.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Struct, IsRefLikeType: false } record && record.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T)
        {
            /// <summary>
            /// Nullable&lt;T&gt; is kept out and falls through to null, so a writable int? property
            /// gets a getter but no setter.
            /// </summary>
            return new($"{S}.IsValue<{code}>(L, {{i}})", $"{S}.ToValue<{code}>(L, {{i}})", true);
        }

        if (type.IsReferenceType && type.TypeKind is TypeKind.Class or TypeKind.Interface)
        {
            string allowNil = AcceptsNil(type) ? "true" : "false";
            return new($"{S}.IsObject<{code}>(L, {{i}}, {allowNil})", $"{S}.ToObject<{code}>(L, {{i}}){nil}", false);
        }

        return null;
    }

    /// <summary>The statement pushing <paramref name="value"/> of <paramref name="type"/> (null when it cannot cross).</summary>
    public static string? Push(ITypeSymbol type, string value)
    {
        const string S = "global::Zelvo.Engine.Lua.Native.LuaStack";
        if (type.IsRefLikeType || type.TypeKind == TypeKind.Pointer)
        {
            // Ref-like types such as Span<T> can't be boxed, and neither they nor pointers can be
            // type arguments.
            return null;
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return $"{S}.PushBoolean(L, {value});";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                // The cast binds to the first operand only, so value should be a plain name such
                // as r or o1. A ulong above long.MaxValue arrives negative: ulong.MaxValue becomes
                // -1.
                return $"{S}.PushInteger(L, unchecked((long){value}));";
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return $"{S}.PushDouble(L, (double){value});";
            case SpecialType.System_String:
                return $"{S}.PushString(L, {value});";
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            // Scripts receive the number, not the member name; the converter from EnumConverter
            // accepts that number back.
            return $"{S}.PushInteger(L, unchecked((long){value}));";
        }

        // Keep this list in step with the value types named in For, or a type would be pushed by
        // one route and read back by another.
        return Name(type) switch
        {
            "System.Numerics.Vector2" or "System.Numerics.Vector3" or "System.Numerics.Vector4" or "System.Numerics.Quaternion"
                or "Zelvo.Engine.Rendering.Color" or "Zelvo.Engine.Rendering.Color32" or "Zelvo.Engine.Mathematics.Vector2Int"
                or "Zelvo.Engine.Mathematics.Vector3Int" or "Zelvo.Engine.Mathematics.Rect" =>
                $"global::Zelvo.Engine.Lua.Native.LuaValueTypes.Push(L, {value});",
            _ => $"{S}.Push(L, {value});",
        };
    }

    /// <summary>
    /// Dropping the outer annotation lets LuaTable? match the same case label as LuaTable.
    /// </summary>
    private static string Name(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();

    // Nullable-annotated and oblivious reference types take nil as null.
    private static bool AcceptsNil(ITypeSymbol type) => type.NullableAnnotation != NullableAnnotation.NotAnnotated;
}
