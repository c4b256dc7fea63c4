using Zelvo.Engine.Services;

namespace Zelvo;

/// <summary>The framework's service providers.</summary>
public static class ServiceRegister
{
    /// <summary>
    /// A new array of the seven framework providers, in registration order: scene manager, VFS, UI kit,
    /// internationalisation, time machine, Lua host, sound.
    /// </summary>
    public static IProvider[] Framework_Service_Reg =>
    [
        new SceneProvide(),
        new VFSProvide(),
        new UIProvide(),
        new I18NProvide(),
        new TimeMachineProvide(),
        new LuaProvide(),
        new XSoundProvide(),
    ];
}
