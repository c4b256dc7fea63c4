/*
 * Walks up from the test binaries' folder to the nearest one holding Zelvo.sln and derives the
 * content path from it.
 */
namespace Miravel.PictureGenerator.Tests;

/// <summary>Finds the checkout the tests run from, for the committed content.</summary>
internal static class Repository
{
    /// <summary>
    /// Evaluated once, in the static initializer, so a failed search reaches callers wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string ContentRoot { get; } = Path.Combine(FindRoot(), "content");

    private static string FindRoot()
    {
        // Parent is null at the filesystem root, which ends the search.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: no Zelvo.sln above " + AppContext.BaseDirectory);
    }
}
