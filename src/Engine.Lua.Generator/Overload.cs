using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>One callable native method or constructor as Lua sees it: arguments, their kinds and the results.</summary>
internal sealed class Overload
{
    private Overload(IMethodSymbol method, int order, SelfKind self, List<(IParameterSymbol Parameter, Conversion Conversion)> arguments, string? returnPush)
    {
        Method = method;
        Order = order;
        Self = self;
        Arguments = arguments;
        ReturnPush = returnPush;
        int selfCount = self == SelfKind.None ? 0 : 1;
        Max = selfCount + arguments.Count;
        Min = selfCount + arguments.Count(a => !a.Parameter.HasExplicitDefaultValue);
        Results = (returnPush is null ? 0 : 1) + Outs.Count();
    }

    public IMethodSymbol Method { get; }

    /// <summary>Position among the type's members, for the declaration-order rule.</summary>
    public int Order { get; }

    public SelfKind Self { get; }

    /// <summary>The parameters Lua passes, in order, with their conversions (out parameters excluded).</summary>
    public List<(IParameterSymbol Parameter, Conversion Conversion)> Arguments { get; }

    /// <summary>The statement pushing the return value <c>r</c>, or null for void.</summary>
    public string? ReturnPush { get; }

    /// <summary>Fewest Lua arguments, the object included.</summary>
    public int Min { get; }

    /// <summary>Most Lua arguments, the object included.</summary>
    public int Max { get; }

    public int Results { get; }

    /// <summary>Out parameters, returned after the return value.</summary>
    public IEnumerable<IParameterSymbol> Outs => Parameters.Where(p => p.RefKind == RefKind.Out);

    /// <summary>The native parameters after the extended object.</summary>
    public IEnumerable<IParameterSymbol> Parameters => Self == SelfKind.Extension ? Method.Parameters.Skip(1) : Method.Parameters;

    /// <summary>The overload, or null with <paramref name="reason"/> when a type of it cannot cross.</summary>
    public static Overload? Create(IMethodSymbol method, int order, SelfKind self, BindingEmitter emitter, out string reason)
    {
        reason = "";
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            reason = "returns by reference";
            return null;
        }

        string? returnPush = null;
        if (!method.ReturnsVoid && method.MethodKind != MethodKind.Constructor)
        {
            returnPush = Conversion.Push(method.ReturnType, "r");
            if (returnPush is null)
            {
                reason = $"return type {method.ReturnType} cannot cross to Lua";
                return null;
            }
        }

        var arguments = new List<(IParameterSymbol, Conversion)>();
        foreach (var parameter in self == SelfKind.Extension ? method.Parameters.Skip(1) : method.Parameters)
        {
            if (parameter.RefKind is RefKind.Ref or RefKind.RefReadOnlyParameter || parameter.IsParams)
            {
                reason = $"parameter {parameter.Name} is ref or params";
                return null;
            }

            if (parameter.RefKind == RefKind.Out)
            {
                if (Conversion.Push(parameter.Type, "o") is null)
                {
                    reason = $"out parameter {parameter.Name} cannot cross to Lua";
                    return null;
                }

                continue;
            }

            var conversion = Conversion.For(parameter.Type, emitter);
            if (conversion is null)
            {
                reason = $"parameter {parameter.Name} of type {parameter.Type} cannot come from Lua";
                return null;
            }

            arguments.Add((parameter, conversion));
        }

        return new Overload(method, order, self, arguments, returnPush);
    }
}
