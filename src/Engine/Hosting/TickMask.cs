using System.Collections.Concurrent;
using System.Reflection;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Hosting;

/// <summary>Which ticks a behaviour type overrides; computed once per type.</summary>
[Flags]
internal enum TickMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class TickMasks
{
    private static readonly ConcurrentDictionary<Type, TickMask> sByType = new();

    public static TickMask For(Type type) => sByType.GetOrAdd(type, Compute);

    private static TickMask Compute(Type type)
    {
        var mask = TickMask.None;
        if (Overrides(type, "Update"))
        {
            mask |= TickMask.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            mask |= TickMask.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            mask |= TickMask.FixedUpdate;
        }

        return mask;
    }

    // Looks level by level, so a method that merely hides the tick under the same name (new) does
    // not hide an override further down the hierarchy.
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, declared, Type.EmptyTypes);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
