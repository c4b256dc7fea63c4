using System.Runtime.InteropServices;

namespace Zelvo.Engine.Raylib;

/// <summary>Tuning of the C heap that the window library decodes pictures into.</summary>
internal static partial class NativeHeap
{
    // mallopt's option for the size from which blocks get pages of their own.
    private const int MmapThreshold = -3;

    private static bool sTuned;

    /// <summary>
    /// On Linux, gives every block of 1 MiB or more pages of its own, returned to the system when
    /// freed: decoded pictures (a few MiB each, freed once uploaded) then leave no holes that keep
    /// the process's resident memory growing game after game. Does nothing elsewhere, or twice.
    /// </summary>
    public static void ReturnLargeBlocksToSystem()
    {
        if (sTuned || !OperatingSystem.IsLinux())
        {
            return;
        }

        sTuned = true;
        try
        {
            _ = mallopt(MmapThreshold, 1 << 20);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without mallopt: its own policy stays.
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
