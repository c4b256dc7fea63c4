using System.Runtime.InteropServices;

namespace Zelvo.GameMeasure;

/// <summary>The C allocator's memory, which the native libraries (window, OpenGL, pictures) allocate from.</summary>
internal static class NativeMemory
{
    /// <summary>
    /// Asks the C allocator to give its free memory back to the system, so that what stays resident
    /// is memory still in use; false where that cannot be asked (not glibc).
    /// </summary>
    public static bool ReturnFreeMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            MallocTrim(0);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
