using System.Runtime.InteropServices;

namespace BusRoute.Bench;

/// <summary>The processor time the calling thread has had (Linux), in seconds: on a shared machine it leaves out
/// the time the thread waited for a core, so two builds compared on it differ by their own work.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The thread's processor seconds so far, or NaN where the clock cannot be read.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0) return double.NaN;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
