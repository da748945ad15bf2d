using System.Diagnostics;
using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine.Video;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>A headless app with one video player on the system's libvlc, stepped in real time.</summary>
internal sealed class PlayerBed : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-player-").FullName;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public PlayerBed()
    {
        App = new EngineApp(new HeadlessBackend(640, 480), new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(_folder, "app"),
            LoggerFactory = NullLoggerFactory.Instance,
        });
        Player = App.Root.AddChild("Player").AddComponent<Korva.Engine.Video.VideoPlayer>();
        Player.Error.AddListener(message => Errors.Add(message));
        Player.FirstFrameReady.AddListener(() => FirstFrames++);
        Player.Started.AddListener(() => Starts++);
        Player.ReadyToPlay.AddListener(() => Readies++);
        Player.EndReached.AddListener(() => Ends++);
        Step();
    }

    public EngineApp App { get; }
    public Korva.Engine.Video.VideoPlayer Player { get; }
    public List<string> Errors { get; } = [];
    public int FirstFrames { get; private set; }
    public int Starts { get; private set; }
    public int Readies { get; private set; }
    public int Ends { get; private set; }

    /// <summary>One engine frame for the real time gone since the last one.</summary>
    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        App.Step((float)(now - _last));
        _last = now;
    }

    /// <summary>Steps at about 60 frames a second until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var until = _clock.Elapsed.TotalSeconds + seconds;
        while (_clock.Elapsed.TotalSeconds < until)
        {
            Step();
            if (done()) return true;
            Thread.Sleep(15);
        }
        return done();
    }

    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>The picture now, as bytes (bottom row first).</summary>
    public byte[] Picture() => Player.Texture?.Pixels.ToArray() ?? [];

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
