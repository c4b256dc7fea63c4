using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>
/// The process-wide cache of config assets, by the file name the caller passed. A missing asset is
/// cached as null; entries never change, across soft restarts too.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Config_Cache
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private readonly Dictionary<string, ConfigAsset?> m_config_cache = new(StringComparer.Ordinal);

    internal Config_Cache()
    {
    }

    /// <summary>The one cache, kept by the process scope.</summary>
    public static Config_Cache I => ProcessScope.I.Configs;

    /// <summary>
    /// The cached asset for <paramref name="file_name"/>, or the one loaded from the built-in resource store at
    /// "Zelvo/Config/" + the name without directory and extension (then cached, null included).
    /// </summary>
    /// <remarks>
    /// The key is the name alone: a name first asked for with a class its asset is not of caches null,
    /// and later requests with the right class get null too.
    /// </remarks>
    /// <exception cref="InvalidCastException">The cached asset is not a <typeparamref name="T"/>.</exception>
    public T? GetZelvoConfig<T>(string file_name)
        where T : ConfigAsset
    {
        ArgumentNullException.ThrowIfNull(file_name);
        if (m_config_cache.TryGetValue(file_name, out var cached))
        {
            return cached switch
            {
                null => null,
                T config => config,
                _ => throw new InvalidCastException(
                    $"The config \"{file_name}\" was loaded as {cached.GetType().FullName}, not {typeof(T).FullName}."),
            };
        }

        var loaded = EngineHost.Current.Resources.Load<T>(ResourcePath(file_name));
        m_config_cache.Add(file_name, loaded);
        return loaded;
    }

    private static string ResourcePath(string file_name)
    {
        var name = file_name[(file_name.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = name.LastIndexOf('.');
        return Setup.Framework_Config_Path + "/" + (dot < 0 ? name : name[..dot]);
    }
}
