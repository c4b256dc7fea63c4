using Zelvo.Engine.Assets;

namespace Zelvo.I18NKit;

/// <summary>A list asset of localised strings, referenced straight from the configuration.</summary>
public sealed class I18NListModel : ConfigAsset
{
    /// <summary>The strings, by key.</summary>
    public ListItem[] Items = [];

    /// <summary>One string of the list.</summary>
    public struct ListItem
    {
        /// <summary>The lookup key.</summary>
        public string? key;

        /// <summary>The text.</summary>
        public string? value;
    }
}
