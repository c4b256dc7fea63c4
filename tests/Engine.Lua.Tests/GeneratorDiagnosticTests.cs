/*
 * Runs the Lua export generator in memory over a small source text and checks what it reports and
 * what it adds. Run returns the generator's diagnostics, while the annotation test keeps the
 * updated compilation and reads a generated constant from it. Both start from Compile, which
 * builds a fresh compilation, so the tests share only the constant source.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Zelvo.Engine.Lua.Generator;

namespace Zelvo.Engine.Lua.Tests;

/// <summary>The binding generator says what it leaves out: one build message per member it cannot bind, naming the member and why.</summary>
public sealed class GeneratorDiagnosticTests
{
    /// <summary>
    /// Three members that cannot be bound, followed by Name, which can. The expected messages
    /// follow this declaration order, so moving a member means moving its message too.
    /// </summary>
    private const string Source = """
        using Zelvo.Engine.Lua;

        namespace Demo
        {
            public class Tools
            {
                public static int Sum(params int[] values) => 0;
                public static void Swap(ref int a, ref int b) { }
                public static T Echo<T>(T value) => value;
                public static string Name() => "";
            }

            [LuaExport(typeof(Tools))]
            public static partial class DemoExports { }
        }
        """;

    [Fact]
    public void Each_member_left_out_is_an_info_message_naming_it_and_the_reason_at_the_export_class()
    {
        var diagnostics = Run(Source).Where(d => d.Id == LuaExportGenerator.NotBoundId).ToList();

        Assert.Equal(
            [
                "Demo.Tools.Sum is not bound to Lua: parameter values is ref or params",
                "Demo.Tools.Swap is not bound to Lua: parameter a is ref or params",
                "Demo.Tools.Echo is not bound to Lua: generic method",
            ],
            diagnostics.Select(d => d.GetMessage(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(diagnostics, d => Assert.Equal(DiagnosticSeverity.Info, d.Severity));
        // Cuts the reported span out of its own syntax tree: the message must point at text
        // holding the export class, not at the member in Tools that was left out.
        Assert.All(diagnostics, d => Assert.Contains("DemoExports", d.Location.SourceTree!.GetText().ToString(d.Location.SourceSpan), StringComparison.Ordinal));
    }

    [Fact]
    public void The_export_class_carries_language_server_annotations_of_its_types()
    {
        var compilation = Compile(Source);
        CSharpGeneratorDriver.Create(new LuaExportGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var generated, out _);

        var exports = generated.GetTypeByMetadataName("Demo.DemoExports")!;
        // Read as a constant from the symbol, so nothing is emitted or loaded. Single fails if the
        // field is missing or there is more than one.
        var annotations = (string)exports.GetMembers("LuaAnnotations").OfType<IFieldSymbol>().Single().ConstantValue!;

        Assert.Contains("Demo = Demo or {}\n---@class Demo.Tools\nDemo.Tools = {}\n", annotations, StringComparison.Ordinal);
        // Sum is annotated although it is not bound, with its params array written as integer[].
        Assert.Contains("---@param values integer[]\n---@return integer\nfunction Demo.Tools.Sum(values) end\n", annotations, StringComparison.Ordinal);
        Assert.Contains("---@return string\nfunction Demo.Tools.Name() end\n", annotations, StringComparison.Ordinal);
    }

    private static ImmutableArray<Diagnostic> Run(string source)
    {
        CSharpGeneratorDriver.Create(new LuaExportGenerator()).RunGeneratorsAndUpdateCompilation(Compile(source), out _, out var diagnostics);
        return diagnostics;
    }

    private static CSharpCompilation Compile(string source)
    {
        // The runtime gives its assemblies as one string of paths joined by the path separator.
        // The assembly of LuaExportAttribute is added so that the attribute in the source
        // resolves.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(LuaExportAttribute).Assembly.Location));
        // A library needs no entry point, so the source can do without a Main.
        return CSharpCompilation.Create(
            "Demo",
            [CSharpSyntaxTree.ParseText(source, path: "Demo.cs")],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
    }
}
