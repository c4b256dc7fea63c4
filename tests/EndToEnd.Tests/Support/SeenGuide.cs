namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// A first start shows the guide's dialogue over the menu. Tests of everything else start as a
/// player who has seen it: their data folder gets a settings file that says so.
/// </summary>
internal static class SeenGuide
{
    /// <summary>Writes the settings file of a player who has seen the guide into the app's persistent data folder <paramref name="persistentFolder"/>.</summary>
    public static void Write(string persistentFolder)
    {
        var folder = Path.Combine(persistentFolder, "appCache");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "GuideSeen": true }""");
    }
}
