namespace Zelvo.Engine.Lua;

/// <summary>Lua source found by a module loader, with the chunk name errors and tracebacks show.</summary>
/// <param name="Source">The UTF-8 source text (binary chunks are refused).</param>
/// <param name="ChunkName">The name shown as "name:line:" in messages.</param>
public readonly record struct LuaChunk(byte[] Source, string ChunkName);
