using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Engine.Platform;
using Korva.Engine.Rendering;
using Korva.Engine.Video;

namespace Korva.Benchmarks.Video;

/// <summary>
/// The demo clip played by libvlc from the demo service over HTTP: the time from opening to the first
/// picture in a texture, and the process's processor time per picture while playing (decode by libvlc,
/// hand-over and copy into the texture; the time itself is paced by the clip), printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoPlaybackBenchmarks
{
    private readonly DemoClips _clips = new();
    private readonly VlcVideoPlatform _platform = new(EngineLog.For<VideoPlaybackBenchmarks>());
    private readonly List<double> _cpuPerFrame = [];
    private Texture _texture = null!;

    [Params(360, 720)]
    public int Height { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        await _clips.StartAsync();
        _texture = new Texture(2, 2);
    }

    [Benchmark]
    public bool OpenToFirstFrame()
    {
        using var session = _platform.Open(_clips.Clip(Height));
        session.Play();
        return WaitForPicture(session);
    }

    [Benchmark]
    public int PlayTwoSeconds()
    {
        using var session = _platform.Open(_clips.Clip(Height));
        session.Play();
        WaitForPicture(session);
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 2000)
        {
            if (session.TakeFrame(_texture)) frames++;
            Thread.Sleep(4);
        }
        self.Refresh();
        if (frames > 0) _cpuPerFrame.Add((self.TotalProcessorTime - cpu).TotalMilliseconds / frames);
        return frames;
    }

    private bool WaitForPicture(IVideoSession session)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 10_000)
        {
            if (session.TakeFrame(_texture)) return true;
            Thread.Sleep(1);
        }
        throw new InvalidOperationException("no picture within 10 s");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (_cpuPerFrame.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Height}p: processor time per picture while playing: {_cpuPerFrame.Average():0.00} ms (min {_cpuPerFrame.Min():0.00}, max {_cpuPerFrame.Max():0.00})"));
        _cpuPerFrame.Clear();
        _texture.Dispose();
        _platform.Dispose();
        await _clips.DisposeAsync();
    }
}
