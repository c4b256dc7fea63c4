using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>Writes the bindings of one registration class: entry points, enumeration converters and <c>Register</c>.</summary>
internal sealed class BindingEmitter
{
    private const string S = "global::Zelvo.Engine.Lua.Native.LuaStack";
    private const string Entry = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly]";

    private static readonly SymbolDisplayFormat sLuaNameFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces);

    private readonly INamedTypeSymbol mRegistration;
    private readonly StringBuilder mRegister = new();
    private readonly StringBuilder mClasses = new();
    private readonly StringBuilder mEnums = new();
    private readonly Dictionary<string, string> mEnumConverters = new();

    public BindingEmitter(INamedTypeSymbol registration)
    {
        mRegistration = registration;
    }

    /// <summary>The fully qualified C# name of a type.</summary>
    public static string Code(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>As <see cref="Code"/>, but type arguments keep their nullability (a delegate's <c>Action&lt;string?&gt;</c>).</summary>
    public static string CodeWithArgumentNullability(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(
            SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier));

    /// <summary>
    /// The name Lua reaches a type by: namespace, enclosing types and name, dotted. A closed generic
    /// type adds its type arguments after underscores, by their C# names: <c>List&lt;int&gt;</c> is
    /// System.Collections.Generic.List_int.
    /// </summary>
    public static string LuaName(INamedTypeSymbol type)
    {
        if (!type.IsGenericType)
        {
            return type.ToDisplayString(sLuaNameFormat);
        }

        string outer = type.ContainingType is { } containing ? LuaName(containing)
            : type.ContainingNamespace.IsGlobalNamespace ? ""
            : type.ContainingNamespace.ToDisplayString();
        string arguments = string.Join("_", type.TypeArguments.Select(a => a.SpecialType != SpecialType.None ? a.ToDisplayString() : a.Name));
        return (outer.Length == 0 ? "" : outer + ".") + type.Name + "_" + arguments;
    }

    /// <summary>The converter of Lua values to <paramref name="type"/>, written once per enumeration.</summary>
    public string EnumConverter(INamedTypeSymbol type)
    {
        string code = Code(type);
        if (mEnumConverters.TryGetValue(code, out string? name))
        {
            return name;
        }

        name = "LuaEnums.To_" + Ident(LuaName(type));
        mEnumConverters.Add(code, name);
        string lua = Literal(LuaName(type));
        mEnums.AppendLine($"        internal static {code} To_{Ident(LuaName(type))}(global::System.IntPtr L, int idx)");
        mEnums.AppendLine("        {");
        mEnums.AppendLine($"            if ({S}.IsNumber(L, idx))");
        mEnums.AppendLine("            {");
        mEnums.AppendLine($"                return unchecked(({code}){S}.ToInteger(L, idx));");
        mEnums.AppendLine("            }");
        mEnums.AppendLine();
        mEnums.AppendLine($"            if ({S}.IsString(L, idx))");
        mEnums.AppendLine("            {");
        mEnums.AppendLine($"                return {S}.ToString(L, idx) switch");
        mEnums.AppendLine("                {");
        foreach (var member in EnumMembers(type))
        {
            mEnums.AppendLine($"                    {Literal(member.Name)} => {code}.{Esc(member.Name)},");
        }

        mEnums.AppendLine($"                    _ => throw {S}.InvalidString({lua}),");
        mEnums.AppendLine("                };");
        mEnums.AppendLine("            }");
        mEnums.AppendLine();
        mEnums.AppendLine($"            throw {S}.InvalidLuaType(L, idx, {lua});");
        mEnums.AppendLine("        }");
        mEnums.AppendLine();
        return name;
    }

    /// <summary>The members (and types) left out so far, each "Type.Member (reason)", for the build's diagnostics.</summary>
    public List<string> Skipped { get; } = new List<string>();

    public void AddType(INamedTypeSymbol type)
    {
        string lua = LuaName(type);
        bool open = type.IsUnboundGenericType || type.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter);
        if (open || type.TypeKind is not (TypeKind.Class or TypeKind.Interface or TypeKind.Enum or TypeKind.Struct))
        {
            mRegister.AppendLine($"        // Not bound: {lua} (open generic types and this kind of type cannot be exported).");
            Skipped.Add($"{lua} (open generic types and this kind of type cannot be exported)");
            return;
        }

        string cls = "B_" + Ident(lua);
        var body = new StringBuilder();
        var skipped = new List<string>();
        mRegister.AppendLine("        {");
        mRegister.AppendLine($"            var b = env.BindType(typeof({Code(type)}), {Literal(lua)});");

        if (type.TypeKind == TypeKind.Enum)
        {
            AddEnum(type, cls, body);
        }
        else
        {
            AddMembers(type, lua, cls, body, skipped);
        }

        mRegister.AppendLine("        }");
        mClasses.AppendLine($"    /// <summary>Lua entry points of {lua}.</summary>");
        foreach (string line in skipped)
        {
            mClasses.AppendLine($"    // Not bound: {line}.");
        }

        Skipped.AddRange(skipped);

        mClasses.AppendLine($"    private static unsafe class {cls}");
        mClasses.AppendLine("    {");
        mClasses.Append(body);
        mClasses.AppendLine("    }");
        mClasses.AppendLine();
    }

    public string Build()
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS0612, CS0618 // obsolete members stay callable from Lua");
        sb.AppendLine();
        if (!mRegistration.ContainingNamespace.IsGlobalNamespace)
        {
            sb.AppendLine($"namespace {mRegistration.ContainingNamespace.ToDisplayString()};");
            sb.AppendLine();
        }

        sb.AppendLine($"partial class {mRegistration.Name}");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Binds the exported types into <paramref name=\"env\"/>; call it once per Lua environment, before scripts run.</summary>");
        sb.AppendLine("    public static unsafe void Register(global::Zelvo.Engine.Lua.LuaEnv env)");
        sb.AppendLine("    {");
        sb.Append(mRegister);
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.Append(mClasses);
        sb.AppendLine("    private static class LuaEnums");
        sb.AppendLine("    {");
        sb.Append(mEnums);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private void AddEnum(INamedTypeSymbol type, string cls, StringBuilder body)
    {
        foreach (var member in EnumMembers(type))
        {
            long value = member.ConstantValue is ulong u ? unchecked((long)u) : System.Convert.ToInt64(member.ConstantValue);
            mRegister.AppendLine($"            b.Constant({Literal(member.Name)}, {value}L);");
        }

        // The conversion scripts call as Type.Cast(value).
        string converter = EnumConverter(type);
        mRegister.AppendLine($"            b.StaticMethod(\"Cast\", &{cls}.Cast, 1, 1);");
        BeginEntry(body, "Cast");
        body.AppendLine($"                {S}.PushInteger(L, unchecked((long){converter}(L, 1)));");
        body.AppendLine("                return 1;");
        EndEntry(body);
    }

    private void AddMembers(INamedTypeSymbol type, string lua, string cls, StringBuilder body, List<string> skipped)
    {
        var groups = new Dictionary<string, List<Overload>>();
        var groupOrder = new List<string>();
        var extensions = new Dictionary<string, (INamedTypeSymbol Target, string Name, List<Overload> Overloads)>();
        var extensionOrder = new List<string>();
        var constructors = new List<Overload>();
        bool instances = type.TypeKind is TypeKind.Class or TypeKind.Interface;
        int order = 0;

        foreach (var member in type.GetMembers())
        {
            order++;
            if (member.DeclaredAccessibility != Accessibility.Public || (member.IsStatic && type.TypeKind == TypeKind.Interface))
            {
                continue;
            }

            if (!member.IsStatic && !instances)
            {
                if (member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                {
                    skipped.Add($"{lua}.{member.Name} (instance member of a value type)");
                }

                continue;
            }

            switch (member)
            {
                case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor:
                    if (type.TypeKind == TypeKind.Class && !type.IsAbstract && !type.IsStatic && !ctor.IsStatic)
                    {
                        Add(constructors, Overload.Create(ctor, order, SelfKind.None, this, out string why), $"{lua} constructor", why, skipped);
                    }

                    break;
                case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsImplicitlyDeclared: false } method:
                    if (method.IsOverride && method.Name is "ToString" or "Equals" or "GetHashCode")
                    {
                        break;
                    }

                    if (method.IsGenericMethod)
                    {
                        skipped.Add($"{lua}.{method.Name} (generic method)");
                        break;
                    }

                    if (method.IsExtensionMethod)
                    {
                        AddExtension(method, order, lua, extensions, extensionOrder, skipped);
                        break;
                    }

                    if (!groups.TryGetValue(method.Name, out var overloads))
                    {
                        groups.Add(method.Name, overloads = new List<Overload>());
                        groupOrder.Add(method.Name);
                    }

                    var self = method.IsStatic ? SelfKind.None : SelfKind.Instance;
                    Add(overloads, Overload.Create(method, order, self, this, out string reason), $"{lua}.{method.Name}", reason, skipped);
                    break;
                case IPropertySymbol property when !property.IsIndexer && !property.ReturnsByRef && !property.ReturnsByRefReadonly:
                    AddProperty(type, lua, cls, body, property.Name, property.Type, property.IsStatic,
                        property.GetMethod?.DeclaredAccessibility == Accessibility.Public,
                        property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false },
                        skipped);
                    break;
                case IFieldSymbol { IsImplicitlyDeclared: false } field:
                    AddProperty(type, lua, cls, body, field.Name, field.Type, field.IsStatic || field.IsConst,
                        true, !field.IsReadOnly && !field.IsConst, skipped);
                    break;
            }
        }

        if (constructors.Count > 0)
        {
            EmitGroup(body, "New", $"invalid arguments to {lua} constructor!", constructors, type, call: null);
            mRegister.AppendLine($"            b.Constructor(&{cls}.New);");
        }

        foreach (string name in groupOrder)
        {
            var overloads = groups[name];
            if (overloads.Count == 0)
            {
                continue;
            }

            string entry = "Method_" + Ident(name);
            EmitGroup(body, entry, $"invalid arguments to {lua}.{name}!", overloads, type, name);
            (int arity, int results) = Shape(overloads);
            string kind = overloads.Any(o => o.Self != SelfKind.None) ? "Method" : "StaticMethod";
            mRegister.AppendLine($"            b.{kind}({Literal(name)}, &{cls}.{entry}, {arity}, {results});");
        }

        foreach (string key in extensionOrder)
        {
            var (target, name, overloads) = extensions[key];
            if (overloads.Count == 0)
            {
                continue;
            }

            string targetLua = LuaName(target);
            string entry = "Ext_" + Ident(targetLua) + "_" + Ident(name);
            EmitGroup(body, entry, $"invalid arguments to {targetLua}.{name}!", overloads, type, name);
            (int arity, int results) = Shape(overloads);
            mRegister.AppendLine($"            env.BindType(typeof({Code(target)}), {Literal(targetLua)}).Extension({Literal(name)}, &{cls}.{entry}, {arity}, {results});");
        }
    }

    private void AddExtension(
        IMethodSymbol method,
        int order,
        string lua,
        Dictionary<string, (INamedTypeSymbol Target, string Name, List<Overload> Overloads)> extensions,
        List<string> extensionOrder,
        List<string> skipped)
    {
        if (method.Parameters[0].Type is not INamedTypeSymbol { TypeKind: TypeKind.Class, IsGenericType: false } target || method.Parameters[0].RefKind != RefKind.None)
        {
            skipped.Add($"{lua}.{method.Name} (extends a type that is not a plain class)");
            return;
        }

        if (target.SpecialType == SpecialType.System_String)
        {
            skipped.Add($"{lua}.{method.Name} (extends strings, which reach Lua as Lua strings)");
            return;
        }

        string key = Code(target) + "|" + method.Name;
        if (!extensions.TryGetValue(key, out var group))
        {
            group = (target, method.Name, new List<Overload>());
            extensions.Add(key, group);
            extensionOrder.Add(key);
        }

        Add(group.Overloads, Overload.Create(method, order, SelfKind.Extension, this, out string reason), $"{lua}.{method.Name}", reason, skipped);
    }

    private static void Add(List<Overload> list, Overload? overload, string name, string reason, List<string> skipped)
    {
        if (overload is null)
        {
            skipped.Add($"{name} ({reason})");
            return;
        }

        list.Add(overload);
    }

    // Fixed arity and result count when every overload agrees: the cheaper Lua wrapper applies.
    private static (int Arity, int Results) Shape(List<Overload> overloads)
    {
        var first = overloads[0];
        bool fixedShape = overloads.All(o => o.Min == first.Max && o.Max == first.Max && o.Results == first.Results);
        return fixedShape ? (first.Max, first.Results) : (-1, -1);
    }

    private void AddProperty(
        INamedTypeSymbol type,
        string lua,
        string cls,
        StringBuilder body,
        string name,
        ITypeSymbol valueType,
        bool isStatic,
        bool canRead,
        bool canWrite,
        List<string> skipped)
    {
        string owner = isStatic ? Code(type) : "self";
        string errorText = Literal($"invalid arguments to {lua}.{name}!");
        string selfCheck = $"{S}.IsObject<{Code(type)}>(L, 1, false)";
        string selfLoad = $"var self = {S}.ToObject<{Code(type)}>(L, 1)!;";
        string? getter = null;
        string? setter = null;

        string? push = canRead ? Conversion.Push(valueType, "r") : null;
        if (push is not null)
        {
            getter = "Get_" + Ident(name);
            BeginEntry(body, getter);
            if (!isStatic)
            {
                FailUnless(body, selfCheck, errorText);
                body.AppendLine($"                {selfLoad}");
            }

            body.AppendLine($"                var r = {owner}.{Esc(name)};");
            body.AppendLine($"                {push}");
            body.AppendLine("                return 1;");
            EndEntry(body);
        }
        else if (canRead)
        {
            skipped.Add($"{lua}.{name} read ({valueType} cannot cross to Lua)");
        }

        Conversion? conversion = canWrite ? Conversion.For(valueType, this) : null;
        if (conversion is not null)
        {
            setter = "Set_" + Ident(name);
            string index = isStatic ? "1" : "2";
            string kindError = conversion.ValueLike
                ? $"{S}.InvalidUserdata({Literal(valueType is INamedTypeSymbol named ? LuaName(named) : valueType.ToDisplayString())})"
                : errorText;
            BeginEntry(body, setter);
            if (!isStatic)
            {
                FailUnless(body, selfCheck, errorText);
            }

            // A setter of a type that takes any Lua value has nothing to check.
            string check = conversion.Check(index);
            if (check != "true")
            {
                FailUnless(body, check, kindError);
            }

            if (!isStatic)
            {
                body.AppendLine($"                {selfLoad}");
            }

            body.AppendLine($"                {owner}.{Esc(name)} = {conversion.Convert(index)};");
            body.AppendLine("                return 0;");
            EndEntry(body);
        }
        else if (canWrite)
        {
            skipped.Add($"{lua}.{name} write ({valueType} cannot come from Lua)");
        }

        if (getter is null && setter is null)
        {
            return;
        }

        string kind = isStatic ? "StaticProperty" : "Property";
        string g = getter is null ? "null" : $"&{cls}.{getter}";
        string s = setter is null ? "null" : $"&{cls}.{setter}";
        mRegister.AppendLine($"            b.{kind}({Literal(name)}, {g}, {s});");
    }

    // The entry fails with `error` (an expression) unless `condition` holds.
    private static void FailUnless(StringBuilder body, string condition, string error)
    {
        body.AppendLine($"                if (!{condition})");
        body.AppendLine("                {");
        body.AppendLine($"                    return {S}.Fail(L, {error});");
        body.AppendLine("                }");
        body.AppendLine();
    }

    /// <summary>One entry point trying <paramref name="overloads"/> fewest parameters first, then in declaration order.</summary>
    private static void EmitGroup(StringBuilder body, string entry, string errorText, List<Overload> overloads, INamedTypeSymbol type, string? call)
    {
        BeginEntry(body, entry);
        body.AppendLine("                int n = global::Zelvo.Engine.Lua.Native.LuaApi.lua_gettop(L);");
        foreach (var overload in overloads.OrderBy(o => o.Max).ThenBy(o => o.Order))
        {
            EmitOverload(body, overload, type, call);
        }

        // What was tried goes with the error, for the diagnostics that explain it.
        string expected = string.Join("\n", overloads.Select(o => o.Method.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat)));
        var first = overloads[0];
        string self = first.Self switch
        {
            SelfKind.Instance => $"typeof({Code(type)})",
            SelfKind.Extension => $"typeof({Code(first.Method.Parameters[0].Type)})",
            _ => "null",
        };
        body.AppendLine($"                return {S}.FailArguments(L, {Literal(errorText)}, {Literal(expected)}, {self});");
        EndEntry(body);
    }

    private static void EmitOverload(StringBuilder body, Overload overload, INamedTypeSymbol type, string? call)
    {
        int selfCount = overload.Self == SelfKind.None ? 0 : 1;
        var conditions = new List<string>
        {
            overload.Min == overload.Max ? $"n == {overload.Max}" : $"n >= {overload.Min} && n <= {overload.Max}",
        };
        string? selfType = overload.Self switch
        {
            SelfKind.Instance => Code(type),
            SelfKind.Extension => Code(overload.Method.Parameters[0].Type),
            _ => null,
        };
        if (selfType is not null)
        {
            conditions.Add($"{S}.IsObject<{selfType}>(L, 1, false)");
        }

        for (int j = 0; j < overload.Arguments.Count; j++)
        {
            int index = selfCount + j + 1;
            string check = overload.Arguments[j].Conversion.Check(index.ToString());
            conditions.Add(index <= overload.Min ? check : $"(n < {index} || {check})");
        }

        body.AppendLine();
        body.AppendLine($"                // {overload.Method.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat)}");
        body.AppendLine($"                if ({string.Join(" && ", conditions)})");
        body.AppendLine("                {");
        if (selfType is not null)
        {
            string load = overload.Self == SelfKind.Extension ? "ToObjectOrNull" : "ToObject";
            body.AppendLine($"                    var self = {S}.{load}<{selfType}>(L, 1)!;");
        }

        for (int count = overload.Min; count <= overload.Max; count++)
        {
            bool last = count == overload.Max;
            bool braced = overload.Min < overload.Max;
            string indent = braced ? "                        " : "                    ";
            if (braced)
            {
                if (!last)
                {
                    body.AppendLine($"                    if (n == {count})");
                }

                body.AppendLine("                    {");
            }

            var args = new List<string>();
            int given = count - selfCount;
            int next = 0;
            int outs = 0;
            foreach (var parameter in overload.Parameters)
            {
                if (parameter.RefKind == RefKind.Out)
                {
                    args.Add($"out var o{++outs}");
                    continue;
                }

                // A left-out argument takes the native default, unless [LuaDefault] gives Lua's own.
                if (next >= given)
                {
                    if (LuaDefault(parameter) is { } value)
                    {
                        args.Add($"{Esc(parameter.Name)}: {value}");
                    }

                    continue;
                }

                var conversion = overload.Arguments[next].Conversion;
                next++;
                body.AppendLine($"{indent}var a{next} = {conversion.Convert((selfCount + next).ToString())};");
                args.Add("a" + next);
            }

            string arguments = string.Join(", ", args);
            string invocation = overload.Method.MethodKind == MethodKind.Constructor
                ? $"new {Code(type)}({arguments})"
                : overload.Self switch
                {
                    SelfKind.Instance => $"self.{Esc(call!)}({arguments})",
                    SelfKind.Extension => $"{Code(overload.Method.ContainingType)}.{Esc(call!)}({(arguments.Length == 0 ? "self" : "self, " + arguments)})",
                    _ => $"{Code(type)}.{Esc(call!)}({arguments})",
                };

            if (overload.Method.MethodKind == MethodKind.Constructor)
            {
                body.AppendLine($"{indent}var r = {invocation};");
                body.AppendLine($"{indent}{S}.Push(L, r);");
            }
            else if (overload.ReturnPush is not null)
            {
                body.AppendLine($"{indent}var r = {invocation};");
                body.AppendLine($"{indent}{overload.ReturnPush}");
            }
            else
            {
                body.AppendLine($"{indent}{invocation};");
            }

            int o = 0;
            foreach (var parameter in overload.Outs)
            {
                body.AppendLine($"{indent}{Conversion.Push(parameter.Type, "o" + ++o)}");
            }

            int results = overload.Method.MethodKind == MethodKind.Constructor ? 1 : overload.Results;
            body.AppendLine($"{indent}return {results};");
            if (braced)
            {
                body.AppendLine("                    }");
            }
        }

        body.AppendLine("                }");
    }

    // The entry only catches; the work is in a method of its own, outside the try region, where
    // the JIT inlines the P/Invokes (it does not inside one: measured at about 13 ns per call).
    private static void BeginEntry(StringBuilder body, string name)
    {
        body.AppendLine($"        {Entry}");
        body.AppendLine($"        internal static int {name}(global::System.IntPtr L)");
        body.AppendLine("        {");
        body.AppendLine("            try");
        body.AppendLine("            {");
        body.AppendLine($"                return {name}_Body(L);");
        body.AppendLine("            }");
        body.AppendLine("            catch (global::System.Exception e)");
        body.AppendLine("            {");
        body.AppendLine($"                return {S}.Fail(L, e);");
        body.AppendLine("            }");
        body.AppendLine("        }");
        body.AppendLine();
        body.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        body.AppendLine($"        private static int {name}_Body(global::System.IntPtr L)");
        body.AppendLine("        {");
        body.AppendLine("            {");
    }

    private static void EndEntry(StringBuilder body)
    {
        body.AppendLine("            }");
        body.AppendLine("        }");
        body.AppendLine();
    }

    private static IEnumerable<IFieldSymbol> EnumMembers(INamedTypeSymbol type) =>
        type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue);

    private static string Ident(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        }

        return sb.ToString();
    }

    // The C# literal of a parameter's [LuaDefault] value, or null without one.
    private static string? LuaDefault(IParameterSymbol parameter)
    {
        foreach (var attribute in parameter.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() == "Zelvo.Engine.Lua.LuaDefaultAttribute" && attribute.ConstructorArguments.Length == 1)
            {
                var value = attribute.ConstructorArguments[0];
                return value.IsNull ? "default" : value.ToCSharpString();
            }
        }

        return null;
    }

    private static string Esc(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Literal(string text) => SymbolDisplay.FormatLiteral(text, quote: true);
}
