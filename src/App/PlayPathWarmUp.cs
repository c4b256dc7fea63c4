using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Miravel.Games;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Miravel.App;

/// <summary>
/// Compiles the code of a game ahead, on a thread-pool thread, while the player is still on the
/// menu: the first game's Start and Result frames otherwise compile hundreds of methods each
/// (the play screen, the UI kit, the VFS, template reading, the Lua gate) on the main thread.
/// </summary>
/// <remarks>
/// It only compiles methods (the game's, the framework's, the engine's, the Lua layer's and the
/// backend's) and builds the JSON metadata of the pictures' differences, both of which the runtime
/// shares between threads; it runs no game code and touches no engine object. For builds run
/// from the SDK only: "--no-warm-up" turns it off, and the published build, compiled ahead of time,
/// never starts it. Once a process.
/// </remarks>
internal static class PlayPathWarmUp
{
    private static int sStarted;

    /// <summary>Starts the warm-up unless it has started before. Any thread.</summary>
    /// <param name="host">The running host, whose backend's methods are compiled too.</param>
    public static void Start(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Interlocked.Exchange(ref sStarted, 1) != 0)
        {
            return;
        }

        Assembly[] assemblies =
        [
            typeof(GamePlayUICtrl).Assembly,
            typeof(XBehaviour).Assembly,
            typeof(EngineObject).Assembly,
            typeof(LuaEnv).Assembly,
            host.Backend.GetType().Assembly,
        ];
        ThreadPool.UnsafeQueueUserWorkItem(static assemblies => Run(assemblies), assemblies, preferLocal: false);
    }

    private static void Run(Assembly[] assemblies)
    {
        try
        {
            _ = JsonUtility.FromJson<GameImageItemModel>("{\"Infos\":[{\"x\":0,\"y\":0}]}");
            foreach (var assembly in assemblies.Distinct())
            {
                PrepareAll(assembly);
            }
        }
#pragma warning disable CA1031 // on a pool thread nothing may escape; a failed warm-up only loses its head start
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "It prepares the methods that are there; one trimmed away needs no compiling.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "It prepares the methods that are there; one trimmed away needs no compiling.")]
    private static void PrepareAll(Assembly assembly)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(Declared))
            {
                Prepare(method);
            }

            foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static))
            {
                Prepare(constructor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidProgramException)
        {
            // Not compilable ahead on its own (it needs its caller's instantiation): it compiles at its first call, as without the warm-up.
        }
    }
}
