using Zelvo.TimeMachines;

namespace Zelvo;

/// <summary>The facade of the time machine service.</summary>
public static class TimeMachine
{
    /// <summary>The application container's time machine; the same instance until the container is terminated.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static ITimeMachine I => ProcessScope.I.Container.Resolve<ITimeMachine>();
}
