namespace Zelvo.Engine.Application;

/// <summary>The platform the engine runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Linux desktop.</summary>
    LinuxPlayer,

    /// <summary>Windows desktop.</summary>
    WindowsPlayer,

    /// <summary>macOS desktop.</summary>
    OSXPlayer,

    /// <summary>Android phone.</summary>
    Android,

    /// <summary>iPhone.</summary>
    IPhonePlayer,

    /// <summary>Web player.</summary>
    WebGLPlayer,
}
