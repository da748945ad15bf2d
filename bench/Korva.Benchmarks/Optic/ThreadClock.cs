using System.Runtime.InteropServices;

namespace Korva.Benchmarks.Optic;

/// <summary>The CPU time the calling thread alone has used: what the UI's main thread spends, without the camera's or the pool's threads.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double NowMs()
    {
        if (ClockGetTime(ThreadCpuTime, out var time) != 0)
            throw new InvalidOperationException("The thread's CPU clock cannot be read on this system.");
        return time.Seconds * 1000.0 + time.Nanoseconds / 1e6;
    }
}
