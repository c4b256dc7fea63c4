namespace Zelvo.Engine.Hosting;

/// <summary>No window, no devices: input comes only from what tests report, nothing is drawn.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    /// <inheritdoc />
    public bool CloseRequested => false;

    /// <inheritdoc />
    public void PollInput(EngineHost host)
    {
    }

    /// <inheritdoc />
    public void Render(EngineHost host)
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
