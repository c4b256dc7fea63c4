using Zelvo.Engine.Services;
using Zelvo.Utils;

namespace Zelvo;

/// <summary>
/// What one core owns and a soft restart replaces: the <see cref="XCore"/>, its service container
/// (and so the services, the VFS's bundle registry and the UI kit's open UIs), the message box's state
/// and the objects the layers above keep for one core (<see cref="XCoreScope"/>).
/// </summary>
/// <remarks>
/// Made by <see cref="ProcessScope.Core"/> on first use; disposed whole by
/// <see cref="ProcessScope.EndCore"/>. Main thread only.
/// </remarks>
internal sealed class CoreScope : IDisposable
{
    private readonly Dictionary<Type, object> mScoped = [];
    private readonly List<IDisposable> mScopedDisposables = [];
    private Container? mContainer;

    public CoreScope()
    {
        XCore = new XCore(this);
    }

    /// <summary>The scope of <paramref name="core"/>, a core made on its own (never current).</summary>
    public CoreScope(XCore core)
    {
        XCore = core;
    }

    /// <summary>The core of this scope.</summary>
    public XCore XCore { get; }

    /// <summary>The service container, once <see cref="CreateContainer"/> has made it; null after disposal.</summary>
    public Container? Container => mContainer;

    /// <summary>The message box's state.</summary>
    public MsgBoxState MsgBox { get; } = new();

    /// <summary>Whether the scope has been disposed (its core detached by a soft restart).</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Makes the scope's service container.</summary>
    /// <exception cref="InvalidOperationException">The scope already has one.</exception>
    /// <exception cref="ObjectDisposedException">The scope was disposed.</exception>
    public Container CreateContainer()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (mContainer is not null)
        {
            throw new InvalidOperationException("This core already has a service container.");
        }

        mContainer = new Container();
        return mContainer;
    }

    /// <summary>The scope's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    /// <exception cref="ObjectDisposedException">The scope was disposed.</exception>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (mScoped.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create();
        mScoped.Add(typeof(T), made);
        if (made is IDisposable disposable)
        {
            mScopedDisposables.Add(disposable);
        }

        return made;
    }

    /// <summary>
    /// Disposes the scoped objects (newest first, before the services they may use), terminates the
    /// container, which disposes the services in reverse creation order (the UI kit destroys its open
    /// UIs and gives their uses back), and closes a shown message box.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        var container = mContainer;
        mContainer = null;
        try
        {
            DisposeScoped();
        }
        finally
        {
            try
            {
                container?.Terminate();
            }
            finally
            {
                MsgBox.Dispose();
            }
        }
    }

    private void DisposeScoped()
    {
        List<Exception>? failures = null;
        for (var i = mScopedDisposables.Count - 1; i >= 0; i--)
        {
            try
            {
                mScopedDisposables[i].Dispose();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        mScopedDisposables.Clear();
        mScoped.Clear();
        if (failures is not null)
        {
            throw failures.Count == 1 ? failures[0] : new AggregateException(failures);
        }
    }
}
