/*
 * Opens and closes the same clip repeatedly in one benchmark call and records the process's
 * working set after each close. Setup starts the clip server, the cycles fill the list of
 * readings, and cleanup prints them with the count of sessions still open. The job runs a single
 * cold iteration, so the readings form one unbroken series.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Engine.Platform;
using Korva.Engine.Rendering;
using Korva.Engine.Video;

namespace Korva.Benchmarks.Video;

/// <summary>
/// Ten times: open the 720p clip, play it to its first picture and half a second on, close. The resident
/// memory printed after each cycle must stay flat (the native players and their buffers go with each close).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class VideoOpenCloseSoakBenchmarks
{
    public const int Cycles = 10;

    private readonly DemoClips _clips = new();
    private readonly VlcVideoPlatform _platform = new(EngineLog.For<VideoOpenCloseSoakBenchmarks>());
    private readonly List<long> _resident = [];
    private Texture _texture = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        await _clips.StartAsync();
        _texture = new Texture(2, 2);
    }

    [Benchmark]
    public int TenOpenCloseCycles()
    {
        var pictures = 0;
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            using (var session = _platform.Open(_clips.Clip(720)))
            {
                session.Play();
                var clock = Stopwatch.StartNew();
                // Waits until the running total passes the cycle index: cycle 3 ends its wait when
                // the total reaches 4. After 10 s it goes on without throwing.
                while (clock.ElapsedMilliseconds < 10_000 && pictures <= cycle)
                {
                    if (session.TakeFrame(_texture)) pictures++;
                    Thread.Sleep(2);
                }
                // Playback goes on for this half second, but no pictures are taken from the
                // session.
                Thread.Sleep(500);
            }
            // The session is already closed by the block above, so the collection and the reading
            // come after its release.
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            _resident.Add(self.WorkingSet64);
        }
        return pictures;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // Whole-number division drops the fraction, so 150.9 MB prints as 150.
        Console.WriteLine("Resident MB after each open/close: " + string.Join(" ",
            _resident.Select(b => (b / (1024 * 1024)).ToString(CultureInfo.InvariantCulture))));
        // Read before the platform is disposed, so it counts what the cycles themselves left open.
        Console.WriteLine("Native players still open: " + VlcVideoPlatform.LiveSessions.ToString(CultureInfo.InvariantCulture));
        _texture.Dispose();
        _platform.Dispose();
        await _clips.DisposeAsync();
    }
}
