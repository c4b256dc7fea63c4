using Zelvo.TimeMachines;

namespace Zelvo;

/// <summary>The facade of the time machine service.</summary>
/// <remarks>Scripts can make an instance (the facade's constructor is part of their surface); it has no members of its own.</remarks>
public sealed class TimeMachine
{
    /// <summary>An instance of the facade, for scripts; the service is reached through <see cref="I"/> alone.</summary>
    public TimeMachine()
    {
    }

    /// <summary>The application container's time machine; the same instance until the container is terminated.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started.</exception>
    public static ITimeMachine I => ProcessScope.I.Container.Resolve<ITimeMachine>();
}
