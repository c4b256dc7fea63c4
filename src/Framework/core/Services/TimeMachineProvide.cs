using Zelvo.Engine.Services;
using Zelvo.TimeMachines;

namespace Zelvo;

/// <summary>Binds an <see cref="XTimeMachine"/> singleton, aliased as <see cref="ITimeMachine"/>.</summary>
public sealed class TimeMachineProvide : IProvider
{
    /// <inheritdoc />
    public void Register() => ProcessScope.I.Container.Singleton<XTimeMachine>().Alias<ITimeMachine>();

    /// <inheritdoc />
    public void Init()
    {
    }
}
