using Zelvo.Engine.Assets;

namespace Zelvo;

/// <summary>The loader of the framework's config assets.</summary>
public static class Config
{
    /// <summary>
    /// The config asset of type <typeparamref name="T"/> for <paramref name="file"/> (such as "vfs.asset"),
    /// or null when there is none; cached per file name for the life of the process.
    /// </summary>
    /// <exception cref="InvalidCastException">The name was loaded before as another config class.</exception>
    public static T? GetZelvoConfig<T>(string file)
        where T : ConfigAsset =>
        Config_Cache.I.GetZelvoConfig<T>(file);
}
