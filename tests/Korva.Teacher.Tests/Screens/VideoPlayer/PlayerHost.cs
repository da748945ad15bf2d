using System.Diagnostics;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>A headless app with one video player on the system's libvlc, stepped in real time.</summary>
internal sealed class PlayerHost : TestHost
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public PlayerHost()
        : base(new TestHostOptions { Width = 640, Height = 480 })
    {
        Player = App.Root.AddChild("Player").AddComponent<Korva.Engine.Video.VideoPlayer>();
        Player.Error.AddListener(message => PlayerErrors.Add(message));
        Player.FirstFrameReady.AddListener(() => FirstFrames++);
        Player.Started.AddListener(() => Starts++);
        Player.ReadyToPlay.AddListener(() => Readies++);
        Player.EndReached.AddListener(() => Ends++);
        StepRealTime();
    }

    public Korva.Engine.Video.VideoPlayer Player { get; }

    /// <summary>The messages of the player's Error event.</summary>
    public List<string> PlayerErrors { get; } = [];
    public int FirstFrames { get; private set; }
    public int Starts { get; private set; }
    public int Readies { get; private set; }
    public int Ends { get; private set; }

    /// <summary>One engine frame for the real time gone since the last one.</summary>
    public void StepRealTime()
    {
        var now = _clock.Elapsed.TotalSeconds;
        Step(1, (float)(now - _last));
        _last = now;
    }

    /// <summary>Steps at about 60 frames a second until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var until = _clock.Elapsed.TotalSeconds + seconds;
        while (_clock.Elapsed.TotalSeconds < until)
        {
            StepRealTime();
            if (done()) return true;
            Thread.Sleep(15);
        }
        return done();
    }

    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>The picture now, as bytes (bottom row first).</summary>
    public byte[] Picture() => Player.Texture?.Pixels.ToArray() ?? [];
}
