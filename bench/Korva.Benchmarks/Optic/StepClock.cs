using System.Diagnostics;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// Times a call many times over: the median wall time of one call, and the process's CPU time per call (every
/// thread, OpenCV's own pool included), so a step that keeps idle cores spinning shows it. The warm-up waits for
/// the runtime's background compiler to finish optimising the step (it starts after a pause of 100 ms in new
/// compilations), so its one-time work is not counted as the step's CPU.
/// </summary>
internal static class StepClock
{
    public const int Calls = 200;

    public static (double WallMs, double CpuMs) Measure(Action call, int calls = Calls)
    {
        // Each measure starts on a clean heap: what the previous one left to collect and finalize is not its cost.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < 30; i++)
                call();
            Thread.Sleep(300);
        }
        var walls = new double[calls];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var clock = new Stopwatch();
        for (var i = 0; i < calls; i++)
        {
            clock.Restart();
            call();
            walls[i] = clock.Elapsed.TotalMilliseconds;
        }
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / calls;
        Array.Sort(walls);
        return (walls[calls / 2], cpu);
    }

    public static string Row(string name, (double WallMs, double CpuMs) step, (double WallMs, double CpuMs)? floor = null) =>
        floor is { } f
            ? FormattableString.Invariant($"| {name} | {step.WallMs:F2} | {step.CpuMs:F2} | {step.CpuMs / step.WallMs:F2} | {f.WallMs:F2} | {f.CpuMs:F2} | {step.WallMs / f.WallMs:F2} |")
            : FormattableString.Invariant($"| {name} | {step.WallMs:F2} | {step.CpuMs:F2} | {step.CpuMs / step.WallMs:F2} | | | |");

    public const string Header =
        "| step | wall ms (median) | CPU ms per call | CPU / wall | floor wall ms | floor CPU ms | step / floor (wall) |\n|---|---|---|---|---|---|---|";
}
