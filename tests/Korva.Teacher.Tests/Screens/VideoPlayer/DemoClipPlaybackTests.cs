using Korva.Engine.Video;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>The engine's player on the system's libvlc, playing the demo service's clip over HTTP.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class DemoClipPlaybackTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private string Clip(int height = 360) => $"{demo.BaseUrl}media/videos/612300101/{height}";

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
        using var bed = new PlayerBed();
        Assert.True(bed.Player.OpenMedia(Clip(), autoPlay: true));
        Assert.True(bed.RunUntil(() => bed.Player.HasFirstFrame), string.Join("; ", bed.Errors));
        Assert.Equal((1, 1), (bed.Readies, bed.FirstFrames));
        Assert.True(bed.Starts >= 1);
        Assert.Equal((640, 360), (bed.Player.Texture!.Width, bed.Player.Texture.Height));
        Assert.InRange(bed.Player.DurationMs, 9_500, 10_500);

        var before = bed.Player.TimeMs;
        bed.Run(2);
        var advanced = bed.Player.TimeMs - before;
        Assert.InRange(advanced, 1_400, 2_600);

        var early = bed.Picture();
        bed.Player.Seek(5_000);
        Assert.True(bed.RunUntil(() => bed.Player.TimeMs >= 5_000 && Difference(early, bed.Picture()) > 8));
        Assert.InRange(bed.Player.TimeMs, 5_000, 6_500);

        bed.Player.Pause();
        bed.Run(0.5);
        var paused = bed.Player.TimeMs;
        bed.Run(1);
        Assert.False(bed.Player.IsPlaying);
        Assert.Equal(paused, bed.Player.TimeMs);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void At_rate_two_time_passes_twice_as_fast()
    {
        using var bed = new PlayerBed();
        bed.Player.SetRate(2);
        bed.Player.OpenMedia(Clip(), autoPlay: true);
        Assert.True(bed.RunUntil(() => bed.Player.HasFirstFrame && bed.Player.TimeMs > 0));
        var before = bed.Player.TimeMs;
        bed.Run(2);
        Assert.InRange(bed.Player.TimeMs - before, 3_200, 4_800);
    }

    [Fact]
    public void Closing_releases_the_native_player()
    {
        var open = VlcVideoPlatform.LiveSessions;
        using var bed = new PlayerBed();
        bed.Player.OpenMedia(Clip(720), autoPlay: true);
        Assert.True(bed.RunUntil(() => bed.Player.HasFirstFrame));
        Assert.Equal(open + 1, VlcVideoPlatform.LiveSessions);
        Assert.Equal((1280, 720), (bed.Player.Texture!.Width, bed.Player.Texture.Height));

        bed.Player.Close();
        Assert.Equal(open, VlcVideoPlatform.LiveSessions);
        Assert.False(bed.Player.IsOpen);
        Assert.Null(bed.Player.Texture);
    }
}
