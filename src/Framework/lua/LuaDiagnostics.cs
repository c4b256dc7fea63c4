using System.Text;
using System.Text.RegularExpressions;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;

namespace Zelvo.Lua;

/// <summary>
/// In development builds, explains the Lua errors game developers meet most, as hint lines logged
/// after the error (whose own text stays as it is): a nil global in a behaviour lists the names the
/// behaviour injects, a nil field under an exported namespace lists the types exported there, and
/// "invalid arguments to ..." gives what was received and what was expected.
/// </summary>
/// <remarks>Made and disposed by the Lua host of one core. Main thread only, as every Lua error is.</remarks>
internal sealed partial class LuaDiagnostics : IDisposable
{
    private readonly LuaEnv mMachine;
    private readonly IDisposable mNote;

    // Module sources by chunk name, so a hint can read the line an error names.
    private readonly Dictionary<string, string> mSources = new(StringComparer.Ordinal);

    public LuaDiagnostics(LuaEnv machine)
    {
        mMachine = machine;
        mNote = Log.AddExceptionNote(Explain);
    }

    /// <summary>Keeps a module's source for hints on its lines.</summary>
    public void RememberSource(string chunkName, byte[] source) => mSources[chunkName] = Encoding.UTF8.GetString(source);

    public void Dispose() => mNote.Dispose();

    /// <summary>The hint lines for <paramref name="exception"/>; none when it is not a Lua error these explain.</summary>
    public IEnumerable<string> Explain(Exception exception, object? context)
    {
        var text = Messages(exception);
        if (mMachine.LastArgumentMismatch is { } mismatch && text.Contains(mismatch.Error, StringComparison.Ordinal))
        {
            mMachine.LastArgumentMismatch = null;
            yield return $"{mismatch.Error} received ({string.Join(", ", mismatch.Received)}); expected {string.Join(" or ", mismatch.Expected.Select(static e => $"({e})"))}";
            if (mismatch.CallNote is { } note)
            {
                yield return note;
            }
        }

        if (NilGlobal().Match(text) is { Success: true } global && Behaviour(global.Groups["chunk"].Value, context) is { } behaviour)
        {
            var name = global.Groups["name"].Value;
            var injected = behaviour.InjectedNames();
            var nearest = injected.FirstOrDefault(n => Close(n, name));
            yield return $"'{name}' is nil in the behaviour {global.Groups["chunk"].Value} of '{behaviour.GameObject.Name}', which injects {string.Join(", ", injected)}"
                + (nearest is null ? "" : $"; did you mean '{nearest}'?")
                + " (the template's LuaBehaviour Injections and Injections_str; other names are Lua globals)";
        }

        if (NilField().Match(text) is { Success: true } field && Namespace(field, context) is { } space)
        {
            var name = field.Groups["name"].Value;
            var exported = mMachine.BoundTypeNames.Where(t => t.StartsWith(space + ".", StringComparison.Ordinal))
                .Select(t => t[(space.Length + 1)..].Split('.')[0]).Distinct().Order(StringComparer.Ordinal).ToList();
            yield return $"'{space}.{name}' is nil: no type {name} is exported under {space}, which has {string.Join(", ", exported)}; "
                + "a C# type reaches Lua only when an export class lists it with [LuaExport(typeof(T))] (docs/lua-surface.md)";
        }
    }

    private static string Messages(Exception exception)
    {
        var text = new StringBuilder();
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            text.AppendLine(e.Message);
        }

        return text.ToString();
    }

    private static LuaBehaviour? Behaviour(string chunk, object? context) =>
        context is LuaBehaviour { LuaScript: not null } own && own.LuaScript.Name == chunk ? own
        : ProcessScope.I.Lua.Behaviours.FirstOrDefault(b => b.LuaScript?.Name == chunk);

    // The dotted prefix before the nil field on the line the error names, when it is an exported namespace.
    private string? Namespace(Match field, object? context)
    {
        var chunk = field.Groups["chunk"].Value;
        var source = Behaviour(chunk, context)?.LuaScript?.Text
            ?? mSources.FirstOrDefault(s => s.Key == chunk || (chunk.StartsWith("...", StringComparison.Ordinal) && s.Key.EndsWith(chunk[3..], StringComparison.Ordinal))).Value;
        var lines = source?.Split('\n');
        if (lines is null || !int.TryParse(field.Groups["line"].Value, out var number) || number < 1 || number > lines.Length)
        {
            return null;
        }

        var name = Regex.Escape(field.Groups["name"].Value);
        var prefix = Regex.Match(lines[number - 1], $@"(?<space>[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)*)\.{name}\b");
        var space = prefix.Groups["space"].Value;
        return prefix.Success && mMachine.BoundTypeNames.Any(t => t.StartsWith(space + ".", StringComparison.Ordinal)) ? space : null;
    }

    private static bool Close(string a, string b) => Math.Abs(a.Length - b.Length) <= 2 && EditDistance.Between(a, b) <= 2;

    [GeneratedRegex(@"(?<chunk>[^\s:]+):(?<line>\d+): attempt to (?:index|call) a nil value \(global '(?<name>\w+)'\)")]
    private static partial Regex NilGlobal();

    [GeneratedRegex(@"(?<chunk>[^\s:]+):(?<line>\d+): attempt to (?:index|call) a nil value \(field '(?<name>\w+)'\)")]
    private static partial Regex NilField();
}
