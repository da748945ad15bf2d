/*
 * Plays the demo service's clip over HTTP through the real native player and checks frames, time,
 * rate, sound and release. Each test opens the clip in its own PlayerHost and runs it until the
 * first frame, since time and texture are measured only from there. Times are checked as ranges
 * because playback runs in real time.
 */
using Korva.Engine.Video;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>The engine's player on the system's libvlc, playing the demo service's clip over HTTP.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class DemoClipPlaybackTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private string Clip(int height = 360) => $"{demo.BaseUrl}media/videos/612300101/{height}";

    /// <summary>
    /// Mean difference per byte over the first three of every four, from 0 to 255: pictures that
    /// differ by 10 in each of those bytes give 10. Empty pictures or unequal sizes give the
    /// largest double, so they count as different.
    /// </summary>
    private static double Difference(byte[] a, byte[] b)
    {
        if (a.Length != b.Length || a.Length == 0) return double.MaxValue;
        long sum = 0;
        for (var i = 0; i < a.Length; i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4.0 * 3);
    }

    [Fact]
    public void The_clip_streams_to_a_first_frame_plays_seeks_and_pauses()
    {
        using var host = new PlayerHost();
        Assert.True(host.Player.OpenMedia(Clip(), autoPlay: true));
        Assert.True(host.RunUntil(() => host.Player.HasFirstFrame), string.Join("; ", host.PlayerErrors));
        Assert.Equal((1, 1), (host.Readies, host.FirstFrames));
        // Starting may be reported more than once, while ready and first frame must each come
        // exactly once.
        Assert.True(host.Starts >= 1);
        Assert.Equal((640, 360), (host.Player.Texture!.Width, host.Player.Texture.Height));
        Assert.InRange(host.Player.DurationMs, 9_500, 10_500);

        var before = host.Player.TimeMs;
        host.Run(2);
        var advanced = host.Player.TimeMs - before;
        Assert.InRange(advanced, 1_400, 2_600);

        var early = host.Picture();
        host.Player.Seek(5_000);
        // Waits for the time and the picture together, as a new time alone would not show that the
        // picture has moved on.
        Assert.True(host.RunUntil(() => host.Player.TimeMs >= 5_000 && Difference(early, host.Picture()) > 8));
        Assert.InRange(host.Player.TimeMs, 5_000, 6_500);

        host.Player.Pause();
        // Lets the pause take effect before the time is noted; in the following second it must not
        // move.
        host.Run(0.5);
        var paused = host.Player.TimeMs;
        host.Run(1);
        Assert.False(host.Player.IsPlaying);
        Assert.Equal(paused, host.Player.TimeMs);
        Assert.Empty(host.PlayerErrors);
    }

    [Fact]
    public void At_rate_two_time_passes_twice_as_fast()
    {
        using var host = new PlayerHost();
        // Set before there is a session, so the player must keep the rate and apply it on opening.
        host.Player.SetRate(2);
        host.Player.OpenMedia(Clip(), autoPlay: true);
        Assert.True(host.RunUntil(() => host.Player.HasFirstFrame && host.Player.TimeMs > 0));
        var before = host.Player.TimeMs;
        host.Run(2);
        // Two seconds at double rate make 4,000 ms, with a fifth allowed either way.
        Assert.InRange(host.Player.TimeMs - before, 3_200, 4_800);
    }

    [Fact]
    public void Closing_releases_the_native_player()
    {
        // The count is shared by the process, so the test looks for one more and then for the same
        // number again.
        var open = VlcVideoPlatform.LiveSessions;
        using var host = new PlayerHost();
        host.Player.OpenMedia(Clip(720), autoPlay: true);
        Assert.True(host.RunUntil(() => host.Player.HasFirstFrame));
        Assert.Equal(open + 1, VlcVideoPlatform.LiveSessions);
        Assert.Equal((1280, 720), (host.Player.Texture!.Width, host.Player.Texture.Height));

        host.Player.Close();
        Assert.Equal(open, VlcVideoPlatform.LiveSessions);
        Assert.False(host.Player.IsOpen);
        Assert.Null(host.Player.Texture);
    }

    [Fact]
    public void Without_a_sound_device_videos_play_silently_and_the_log_says_so_once()
    {
        var log = new Korva.Testing.RecordingLogger();
        // Declared before the host, so it is disposed after the player that uses it.
        using var platform = new VlcVideoPlatform(log);
        using var host = new PlayerHost();
        host.Player.Platform = platform;
        // The second round shows that the message is not repeated for each video.
        for (var i = 0; i < 2; i++)
        {
            host.Player.OpenMedia(Clip(), autoPlay: true);
            Assert.True(host.RunUntil(() => host.Player.HasFirstFrame && host.Player.TimeMs > 300));
            host.Player.Close();
        }
        var said = log.Lines.Count(line => line.Contains("No sound device found: videos play without sound", StringComparison.Ordinal));
        // The expected result depends on the machine: no message with a sound output, exactly one
        // without.
        Assert.Equal(AudioDevices.AnyOutput() ? 0 : 1, said);
        Assert.Equal(AudioDevices.AnyOutput(), platform.HasSound);
    }
}
