using Zelvo.Engine.Services;

namespace Zelvo;

/// <summary>The framework's own container bootstrap: registers the framework's service providers.</summary>
public sealed class XBootstrap : IBootstrap
{
    /// <summary>Registers each provider of <see cref="ServiceRegister.Framework_Service_Reg"/>, in order, unless one of its type is already registered.</summary>
    public void Bootstrap()
    {
        var container = ProcessScope.I.Container;
        foreach (var provider in ServiceRegister.Framework_Service_Reg)
        {
            if (!container.IsRegistered(provider))
            {
                container.Register(provider, force: false);
            }
        }
    }
}
