using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Miravel.Games;

/// <summary>The data protection key ring as XML files in a folder only the user can read.</summary>
internal sealed class UserOnlyXmlRepository(string folder) : IXmlRepository
{
    /// <inheritdoc />
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return [.. Directory.EnumerateFiles(folder, "*.xml").Order(StringComparer.Ordinal).Select(XElement.Load)];
    }

    /// <inheritdoc />
    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        UserOnlyFiles.CreateFolder(folder);
        var name = IsSafeName(friendlyName) ? friendlyName : Guid.NewGuid().ToString();
        UserOnlyFiles.WriteAllText(Path.Combine(folder, name + ".xml"), element.ToString(SaveOptions.DisableFormatting));
    }

    // The key manager names its files "key-<guid>"; anything else gets a name of our own.
    private static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
