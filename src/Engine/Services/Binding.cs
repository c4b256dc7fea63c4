namespace Zelvo.Engine.Services;

/// <summary>A singleton binding of an implementation type, reachable through one or more service types.</summary>
public sealed class Binding
{
    private readonly Container mOwner;

    internal Binding(Container owner, Type implementation)
    {
        mOwner = owner;
        Implementation = implementation;
    }

    /// <summary>The type constructed on first resolution.</summary>
    public Type Implementation { get; }

    internal object? Instance { get; set; }

    /// <summary>Makes <typeparamref name="TAlias"/> resolve to this binding's instance too.</summary>
    /// <exception cref="ArgumentException"><see cref="Implementation"/> does not implement <typeparamref name="TAlias"/>.</exception>
    public Binding Alias<TAlias>()
        where TAlias : class
    {
        if (!typeof(TAlias).IsAssignableFrom(Implementation))
        {
            throw new ArgumentException($"{Implementation} cannot be aliased as {typeof(TAlias)}: it does not implement it.");
        }

        mOwner.Bind(typeof(TAlias), this);
        return this;
    }
}
