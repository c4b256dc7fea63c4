namespace Zelvo.Engine.Services;

/// <summary>A start-up step run by <see cref="Container.Bootstrap"/>, typically registering providers.</summary>
public interface IBootstrap
{
    /// <summary>Runs this start-up step.</summary>
    void Bootstrap();
}
