using Zelvo.Engine.Lua;

namespace Zelvo.Lua;

/// <summary>A Lua table as the framework's <see cref="ILuaTable"/> (UI open and close parameters, event-bus parameters).</summary>
/// <remarks>Main thread only. Disposing it releases the table; a dropped adapter releases it at the next maintenance tick.</remarks>
public sealed class LuaTableAdapter : ILuaTable, ILuaReference, IDisposable
{
    /// <summary>Wraps <paramref name="table"/>.</summary>
    public LuaTableAdapter(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Table = table;
    }

    /// <summary>The Lua table.</summary>
    public LuaTable Table { get; }

    /// <inheritdoc />
    public LuaRef Reference => Table;

    /// <summary>The table of an adapter, so it reaches Lua as itself; any other value as it is.</summary>
    public static object? Unwrap(object? value) => value is LuaTableAdapter adapter ? adapter.Table : value;

    /// <inheritdoc />
    public void Dispose() => Table.Dispose();
}
