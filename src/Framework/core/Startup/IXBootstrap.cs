namespace Zelvo;

/// <summary>
/// A game's start-up hook. Every loaded type that implements it and can be created (a concrete class
/// with a public parameterless constructor) is instantiated by each framework start.
/// </summary>
/// <remarks>
/// Order: <see cref="OnInit"/> once the services are registered, <see cref="OnStart"/> once the VFS,
/// internationalisation and Lua are started, <see cref="OnAppRestart"/> after a soft restart has begun
/// the next start. The framework never calls <see cref="OnQuit"/>.
/// </remarks>
public interface IXBootstrap
{
    /// <summary>The framework's services are registered.</summary>
    void OnInit();

    /// <summary>The VFS, internationalisation and Lua services are started.</summary>
    void OnStart();

    /// <summary>Offered to game code; the framework does not call it.</summary>
    void OnQuit();

    /// <summary>A soft restart detached the core this bootstrap belonged to.</summary>
    void OnAppRestart();
}
