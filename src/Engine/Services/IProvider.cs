namespace Zelvo.Engine.Services;

/// <summary>Binds a group of services into the <see cref="Container"/>.</summary>
public interface IProvider
{
    /// <summary>Adds this provider's bindings; called as soon as the provider is registered.</summary>
    void Register();

    /// <summary>Finishes set-up once every provider is registered; called by <see cref="Container.Init"/>.</summary>
    void Init();
}
