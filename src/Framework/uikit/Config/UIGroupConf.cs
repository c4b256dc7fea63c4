using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Assets;

namespace Zelvo.UIKits;

/// <summary>A UI group: the names by which UIs are opened, each with the VFS path of its template.</summary>
/// <remarks>The name map is built on the first lookup; <see cref="InitDict"/> rebuilds it after <see cref="UIRegister"/> changed. Main thread only.</remarks>
public sealed class UIGroupConf : ConfigAsset
{
    private const string EmptyNameWarning = "UIKit: UI组有空的名称定义";
    private const string RepeatedNameWarning = "UIKit: UI组有重复的名称定义";

    /// <summary>The group's UIs.</summary>
    public UIGroupItem[]? UIRegister;

    private bool mInited;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private Dictionary<string, string?> m_dict_ui_register = new(StringComparer.Ordinal);

    /// <summary>The path registered for <paramref name="name"/>, or null when the group has none.</summary>
    public string? GetPathByName(string? name)
    {
        if (!mInited)
        {
            InitDict();
        }

        return name is not null && m_dict_ui_register.TryGetValue(name, out var path) ? path : null;
    }

    /// <summary>
    /// Builds the name map from <see cref="UIRegister"/>: entries without a name and repeated names
    /// (the first entry of a name wins) are skipped with a warning.
    /// </summary>
    public void InitDict()
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var item in UIRegister ?? [])
        {
            if (item is null)
            {
                continue;
            }

            if (string.IsNullOrEmpty(item.Name))
            {
                XLog.PrintW(EmptyNameWarning);
            }
            else if (!map.TryAdd(item.Name, item.Path))
            {
                XLog.PrintW(RepeatedNameWarning);
            }
        }

        m_dict_ui_register = map;
        mInited = true;
    }
}
