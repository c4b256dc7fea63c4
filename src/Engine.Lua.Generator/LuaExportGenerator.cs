using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>
/// Emits Lua bindings for the types listed with <c>[LuaExport(typeof(T))]</c> on a static partial
/// class: one <c>[UnmanagedCallersOnly]</c> entry point per method group, property accessor and
/// constructor set, and a <c>Register(LuaEnv)</c> that binds them.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Zelvo.Engine.Lua.LuaExportAttribute";

    /// <summary>The id of the message for each member the generator leaves out.</summary>
    public const string NotBoundId = "ZLUA002";

    private static readonly DiagnosticDescriptor sNotTopLevel = new(
        "ZLUA001",
        "Lua export class must be a top-level partial class",
        "'{0}' lists Lua exports but is nested in another type; declare it at namespace level",
        "Zelvo.Lua",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    // A build message, not a warning: members such as params methods are left out on purpose, and
    // the build treats warnings as errors.
    private static readonly DiagnosticDescriptor sNotBound = new(
        NotBoundId,
        "Member not bound to Lua",
        "{0} is not bound to Lua: {1}",
        "Zelvo.Lua",
        DiagnosticSeverity.Info,
        isEnabledByDefault: true);

    /// <inheritdoc />
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var files = context.SyntaxProvider
            .ForAttributeWithMetadataName(
                AttributeName,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => Generate((INamedTypeSymbol)ctx.TargetSymbol, ct))
            .Collect();

        context.RegisterSourceOutput(files, static (spc, all) =>
        {
            // A class split into several partial declarations is reported once per declaration.
            foreach (var file in all.GroupBy(f => f.HintName).Select(g => g.First()))
            {
                if (file.Error is not null)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(sNotTopLevel, Location.None, file.Error));
                    continue;
                }

                spc.AddSource(file.HintName, file.Source);
                foreach (string line in file.Skipped.Split(new[] { '\n' }, System.StringSplitOptions.RemoveEmptyEntries))
                {
                    int reason = line.IndexOf(" (", System.StringComparison.Ordinal);
                    string member = reason < 0 ? line : line.Substring(0, reason);
                    string why = reason < 0 ? "" : line.Substring(reason + 2).TrimEnd(')');
                    spc.ReportDiagnostic(Diagnostic.Create(sNotBound, file.Where ?? Location.None, member, why));
                }
            }
        });
    }

    private static GeneratedFile Generate(INamedTypeSymbol registration, CancellationToken cancellationToken)
    {
        string hint = registration.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaExports.g.cs";
        if (registration.ContainingType is not null)
        {
            return new GeneratedFile(hint, "", registration.ToDisplayString());
        }

        ImmutableArray<INamedTypeSymbol> exported = registration.GetAttributes()
            .Where(a => a.AttributeClass?.ToDisplayString() == AttributeName)
            .Select(a => a.ConstructorArguments.Length == 1 ? a.ConstructorArguments[0].Value as INamedTypeSymbol : null)
            .Where(t => t is not null)
            .Select(t => t!)
            .ToImmutableArray();

        var emitter = new BindingEmitter(registration);
        foreach (var type in exported)
        {
            cancellationToken.ThrowIfCancellationRequested();
            emitter.AddType(type);
        }

        return new GeneratedFile(hint, emitter.Build(), null, string.Join("\n", emitter.Skipped), registration.Locations.FirstOrDefault());
    }
}
