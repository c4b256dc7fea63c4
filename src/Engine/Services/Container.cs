using System.Reflection;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Services;

/// <summary>
/// The application's service container: providers, singleton bindings with constructor injection,
/// type finders and the named-event <see cref="Dispatcher"/>.
/// </summary>
/// <remarks>
/// Main thread only (every entry checks), so nothing here is locked. The container is a plain
/// object: whoever makes it owns it and terminates it (the framework's core scope, or a test).
/// </remarks>
public sealed class Container
{
    private readonly Dictionary<Type, Binding> mBindings = [];
    private readonly List<IProvider> mProviders = [];
    private readonly List<TypeFinder> mTypeFinders = [];

    // Instances in the order their constructors returned, so dependents come after their dependencies.
    private readonly List<object> mCreated = [];

    // Bindings whose constructors are running; a repeat means a dependency cycle.
    private readonly List<Binding> mCreating = [];

    private readonly Dispatcher mDispatcher = new();
    private bool mInitialised;
    private bool mTerminated;

    /// <summary>The container's named-event dispatcher.</summary>
    public Dispatcher Dispatcher
    {
        get
        {
            EnsureUsable();
            return mDispatcher;
        }
    }

    /// <summary>
    /// Adds a finder that maps a type name to a type, or to null when it does not know the name.
    /// Finders are asked from the highest priority down; equal priorities in the order added.
    /// </summary>
    public void AddTypeFinder(int priority, Func<string, Type?> finder)
    {
        ArgumentNullException.ThrowIfNull(finder);
        EnsureUsable();
        var index = mTypeFinders.FindIndex(f => f.Priority < priority);
        mTypeFinders.Insert(index < 0 ? mTypeFinders.Count : index, new TypeFinder(priority, finder));
    }

    /// <summary>Returns the first non-null answer of the type finders, or null when none knows <paramref name="typeName"/>.</summary>
    public Type? FindType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        EnsureUsable();
        foreach (var finder in mTypeFinders)
        {
            if (finder.Find(typeName) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>Runs the bootstraps in order. Call <see cref="Init"/> afterwards.</summary>
    public void Bootstrap(params IBootstrap[] bootstraps)
    {
        ArgumentNullException.ThrowIfNull(bootstraps);
        EnsureUsable();
        foreach (var bootstrap in bootstraps)
        {
            ArgumentNullException.ThrowIfNull(bootstrap);
            bootstrap.Bootstrap();
        }
    }

    /// <summary>
    /// Calls <see cref="IProvider.Init"/> on every registered provider in registration order.
    /// Providers registered from then on are initialised as they register.
    /// </summary>
    /// <exception cref="InvalidOperationException">The container is already initialised.</exception>
    public void Init()
    {
        EnsureUsable();
        if (mInitialised)
        {
            throw new InvalidOperationException("The container is already initialised.");
        }

        // Indexed so that providers registered by an Init are initialised by this loop too.
        for (var i = 0; i < mProviders.Count; i++)
        {
            mProviders[i].Init();
        }

        mInitialised = true;
    }

    /// <summary>Whether a provider of the same type as <paramref name="provider"/> is registered.</summary>
    public bool IsRegistered(IProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return IsRegistered(provider.GetType());
    }

    /// <summary>Whether a provider of exactly <paramref name="providerType"/> is registered.</summary>
    public bool IsRegistered(Type providerType)
    {
        ArgumentNullException.ThrowIfNull(providerType);
        EnsureUsable();
        return mProviders.Exists(p => p.GetType() == providerType);
    }

    /// <summary>
    /// Registers <paramref name="provider"/> and calls its <see cref="IProvider.Register"/> at once
    /// (and its <see cref="IProvider.Init"/> when the container is already initialised).
    /// </summary>
    /// <param name="provider">The provider.</param>
    /// <param name="force">
    /// When a provider of the same type is registered: false refuses <paramref name="provider"/>;
    /// true puts it in the old one's place, and its bindings override the old ones.
    /// </param>
    /// <returns>False when refused.</returns>
    public bool Register(IProvider provider, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(provider);
        EnsureUsable();
        var type = provider.GetType();
        var index = mProviders.FindIndex(p => p.GetType() == type);
        if (index >= 0 && !force)
        {
            return false;
        }

        // Listed before Register runs, so providers it registers in turn are initialised after it.
        if (index >= 0)
        {
            mProviders[index] = provider;
        }
        else
        {
            mProviders.Add(provider);
        }

        provider.Register();
        if (mInitialised)
        {
            provider.Init();
        }

        return true;
    }

    /// <summary>Binds <typeparamref name="TImpl"/> to a lazily created singleton of itself. Rebinding a type overrides it.</summary>
    /// <exception cref="ArgumentException"><typeparamref name="TImpl"/> is abstract.</exception>
    public Binding Singleton<TImpl>()
        where TImpl : class =>
        Singleton(typeof(TImpl), typeof(TImpl));

    /// <summary>Binds <typeparamref name="TService"/> to a lazily created singleton of <typeparamref name="TImpl"/>. Rebinding a type overrides it.</summary>
    /// <exception cref="ArgumentException"><typeparamref name="TImpl"/> is abstract.</exception>
    public Binding Singleton<TService, TImpl>()
        where TService : class
        where TImpl : class, TService =>
        Singleton(typeof(TService), typeof(TImpl));

    /// <summary>Returns the singleton bound to <typeparamref name="T"/>, creating it on first use.</summary>
    /// <exception cref="InvalidOperationException"><typeparamref name="T"/> is unbound, cannot be constructed, or depends on itself.</exception>
    public T Resolve<T>()
        where T : class =>
        (T)Resolve(typeof(T));

    /// <summary>Returns the singleton bound to <paramref name="type"/>, creating it on first use.</summary>
    /// <remarks>
    /// Creation uses the public constructor with the most parameters whose types are all bound,
    /// and resolves those parameters first.
    /// </remarks>
    /// <exception cref="InvalidOperationException"><paramref name="type"/> is unbound, cannot be constructed, or depends on itself.</exception>
    public object Resolve(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureUsable();
        if (!mBindings.TryGetValue(type, out var binding))
        {
            throw new InvalidOperationException($"No service is bound to {type}.");
        }

        return binding.Instance ?? Create(binding);
    }

    /// <summary>
    /// Drops every provider, binding, type finder and event handler,
    /// then disposes the created instances in reverse creation order. The container cannot be used afterwards.
    /// </summary>
    /// <exception cref="AggregateException">Some instances threw while disposed; all were still disposed.</exception>
    public void Terminate()
    {
        EnsureUsable();
        mTerminated = true;
        mBindings.Clear();
        mProviders.Clear();
        mTypeFinders.Clear();
        mDispatcher.Clear();

        List<Exception>? failures = null;
        for (var i = mCreated.Count - 1; i >= 0; i--)
        {
            try
            {
                (mCreated[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        mCreated.Clear();
        if (failures is not null)
        {
            throw new AggregateException("Disposing services on terminate failed.", failures);
        }
    }

    internal void Bind(Type service, Binding binding)
    {
        EnsureUsable();
        mBindings[service] = binding;
    }

    private Binding Singleton(Type service, Type implementation)
    {
        EnsureUsable();
        if (implementation.IsAbstract)
        {
            throw new ArgumentException($"{implementation} is abstract and cannot be a singleton implementation.");
        }

        var binding = new Binding(this, implementation);
        Bind(service, binding);
        return binding;
    }

    private object Create(Binding binding)
    {
        var cycleStart = mCreating.IndexOf(binding);
        if (cycleStart >= 0)
        {
            var cycle = mCreating.Skip(cycleStart).Append(binding).Select(b => b.Implementation.ToString());
            throw new InvalidOperationException($"Cyclic service dependency: {string.Join(" -> ", cycle)}.");
        }

        mCreating.Add(binding);
        try
        {
            var constructor = SelectConstructor(binding.Implementation);
            var parameters = constructor.GetParameters();
            var arguments = new object[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                arguments[i] = Resolve(parameters[i].ParameterType);
            }

            // Unwrapped so a failing constructor surfaces its own exception.
            var instance = constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
            binding.Instance = instance;
            mCreated.Add(instance);
            return instance;
        }
        finally
        {
            mCreating.RemoveAt(mCreating.Count - 1);
        }
    }

    private ConstructorInfo SelectConstructor(Type implementation)
    {
        var constructors = implementation.GetConstructors();
        if (constructors.Length == 0)
        {
            throw new InvalidOperationException($"Cannot create {implementation}: it has no public constructor.");
        }

        var usable = constructors
            .Where(c => c.GetParameters().All(p => mBindings.ContainsKey(p.ParameterType)))
            .GroupBy(c => c.GetParameters().Length)
            .MaxBy(g => g.Key)
            ?.ToArray();

        if (usable is null)
        {
            var unbound = constructors
                .SelectMany(c => c.GetParameters())
                .Select(p => p.ParameterType)
                .Where(t => !mBindings.ContainsKey(t))
                .Distinct();
            throw new InvalidOperationException(
                $"Cannot create {implementation}: no public constructor has all its parameter types bound (unbound: {string.Join(", ", unbound)}).");
        }

        if (usable.Length > 1)
        {
            throw new InvalidOperationException(
                $"Cannot create {implementation}: several public constructors with {usable[0].GetParameters().Length} bound parameters could be used.");
        }

        return usable[0];
    }

    // Every entry starts here: a call from another thread would race the creation lists.
    private void EnsureUsable()
    {
        EngineHost.EnsureMainThread("The service container");
        if (mTerminated)
        {
            throw new ObjectDisposedException(nameof(Container), "This container was terminated: create a new one.");
        }
    }

    private readonly record struct TypeFinder(int Priority, Func<string, Type?> Find);
}
