using System.Reflection;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// What a click calls: the stored listeners a template brings, then the listeners code adds at
/// run time. <see cref="AddListener"/>, <see cref="RemoveListener"/> and
/// <see cref="RemoveAllListeners"/> touch only the run-time ones.
/// </summary>
/// <remarks>
/// Stored listeners are resolved to methods once, when first needed; one whose target or method
/// is missing is skipped with a warning. Listeners added or removed while the event runs take
/// part from the next run. A listener that throws is reported, and the others still run.
/// </remarks>
public sealed class ClickEvent
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Serialized] private List<StoredClickListener> mStoredListeners = new();
    private readonly List<Action> mListeners = new();
    private Action[] mRunning = [];
    private Action?[]? mResolved;
    private bool mInvoking;

    /// <summary>Number of stored (template) listeners.</summary>
    public int StoredListenerCount => mStoredListeners.Count;

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => mListeners.Count;

    /// <summary>The stored listener at <paramref name="index"/>.</summary>
    public StoredClickListener GetStoredListener(int index) => mStoredListeners[index];

    /// <summary>Stores a listener as a template does: <paramref name="method"/> of <paramref name="target"/>.</summary>
    public void AddStoredListener(EngineObject target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        mStoredListeners.Add(new StoredClickListener { Target = target, Method = method });
        mResolved = null;
    }

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners.Add(listener);
    }

    /// <summary>Removes one registration of a run-time listener.</summary>
    public void RemoveListener(Action listener) => mListeners.Remove(listener);

    /// <summary>Removes every run-time listener; stored ones stay.</summary>
    public void RemoveAllListeners() => mListeners.Clear();

    /// <summary>Calls the stored listeners, then the run-time ones, in the order they were added.</summary>
    public void Invoke()
    {
        var stored = mResolved ??= Resolve();
        foreach (var listener in stored)
        {
            Run(listener);
        }

        var count = mListeners.Count;
        if (count == 0)
        {
            return;
        }

        // A listener that clicks again must not overwrite the outer run's snapshot: nested runs copy afresh.
        var outer = !mInvoking;
        var running = outer ? Snapshot() : mListeners.ToArray();
        mInvoking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                Run(running[i]);
            }
        }
        finally
        {
            if (outer)
            {
                mInvoking = false;
                Array.Clear(running, 0, count);
            }
        }
    }

    /// <summary>Resolves the stored listeners now (the component that owns the event does it when it wakes).</summary>
    public void ResolveStoredListeners() => mResolved ??= Resolve();

    private Action[] Snapshot()
    {
        if (mRunning.Length < mListeners.Count)
        {
            mRunning = new Action[Math.Max(mListeners.Count, mRunning.Length * 2)];
        }

        mListeners.CopyTo(mRunning);
        return mRunning;
    }

    private Action?[] Resolve()
    {
        mStoredListeners ??= new();
        var resolved = new Action?[mStoredListeners.Count];
        for (var i = 0; i < resolved.Length; i++)
        {
            resolved[i] = Resolve(mStoredListeners[i]);
        }

        return resolved;
    }

    private static Action? Resolve(StoredClickListener? stored)
    {
        if (stored is null || EngineObject.IsNull(stored.Target))
        {
            Log.Warning($"A stored click listener has no target; it is skipped (method '{stored?.Method}').");
            return null;
        }

        var target = stored.Target;
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(stored.Method, AnyInstance, Type.EmptyTypes);
            if (method is null)
            {
                continue;
            }

            // The target may be destroyed after loading: it is checked again at each call.
            return method.ReturnType == typeof(void)
                ? WhileAlive(target, method.CreateDelegate<Action>(target))
                : WhileAlive(target, () => method.Invoke(target, null));
        }

        Log.Warning($"A stored click listener names {target.GetType().FullName}.{stored.Method}, which has no such method without parameters; it is skipped.");
        return null;
    }

    private static Action WhileAlive(EngineObject target, Action call) => () =>
    {
        if (!EngineObject.IsNull(target))
        {
            call();
        }
    };

    private static void Run(Action? listener)
    {
        if (listener is null)
        {
            return;
        }

        try
        {
            listener();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Report(e.InnerException);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e)
    {
        if (EngineHost.CurrentOrNull is { } host)
        {
            host.ReportFailure(e, null);
        }
        else
        {
            Log.Exception(e, null);
        }
    }
}
