using System.Globalization;
using System.Runtime.InteropServices;

namespace Zelvo.GameMeasure;

/// <summary>CPU time used so far: by the whole process, by the calling thread, and by the software renderer's threads.</summary>
internal static class CpuTime
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    // Mesa's software OpenGL (what a virtual display such as Xvfb draws with) rasterizes on threads of
    // this process named so: on a machine with a graphics card that work is the card's.
    private const string SoftwareRendererThread = "llvmpipe";

    private const double TicksPerSecond = 100; // USER_HZ, the unit of /proc's per-thread times on Linux

    /// <summary>CPU time of every thread of this process, ended ones included.</summary>
    public static TimeSpan Process()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>CPU time of the calling thread; null where the system does not tell it.</summary>
    public static TimeSpan? Thread()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var time) != 0)
        {
            return null;
        }

        return TimeSpan.FromTicks((time.Seconds * TimeSpan.TicksPerSecond) + (time.Nanoseconds / 100));
    }

    /// <summary>CPU time of the software renderer's threads (to 10 ms a thread); zero where there are none, or outside Linux.</summary>
    public static TimeSpan SoftwareRenderer()
    {
        if (!OperatingSystem.IsLinux())
        {
            return TimeSpan.Zero;
        }

        var ticks = 0L;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                // "tid (name) state ..." : the name may hold spaces, so the fields are counted from its ")".
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                if (!stat.AsSpan(open + 1, close - open - 1).StartsWith(SoftwareRendererThread, StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = stat[(close + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
