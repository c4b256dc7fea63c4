namespace Zelvo.Engine.Hosting;

/// <summary>What a platform backend adds to the host: window, input and drawing.</summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads input devices and reports changes to the host's input state.</summary>
    void PollInput(EngineHost host);

    /// <summary>Draws the frame.</summary>
    void Render(EngineHost host);
}
