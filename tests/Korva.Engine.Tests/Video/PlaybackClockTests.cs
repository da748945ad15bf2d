/*
 * Feeds PlaybackClock invented wall-clock times and checks the media time it reports, so no video
 * or real waiting is involved. Pictures drive the clock: it starts, resumes and leaves a seek
 * target only when one arrives. A last test checks the ALSA card list reader with temporary files.
 */
using Korva.Engine.Video;

namespace Korva.Engine.Tests.Video;

public sealed class PlaybackClockTests
{
    /// <summary>Pictures every 66 ms from <paramref name="from"/> to <paramref name="to"/> (milliseconds of the wall clock).</summary>
    private static void Pictures(PlaybackClock clock, double from, double to)
    {
        for (var t = from; t <= to; t += 66) clock.Picture(t);
    }

    [Fact]
    public void It_runs_from_the_first_picture_at_the_rate_and_holds_on_pause_until_a_picture_after_the_resume()
    {
        var clock = new PlaybackClock();
        Assert.Equal(0, clock.Now(500));
        Pictures(clock, 1000, 3000);
        // The first picture came at 1000, so 2000 ms have been played by 3000.
        Assert.InRange(clock.Now(3000), 1990, 2010);

        clock.Pause(3000);
        Pictures(clock, 3066, 3200); // already decoded pictures still come
        Assert.InRange(clock.Now(5000), 1990, 2010);

        clock.Resume(5000);
        // Resumed at 5000, yet still at 2000 because no picture has arrived since.
        Assert.InRange(clock.Now(5400), 1990, 2010);
        clock.SetRate(2, 5400);
        Pictures(clock, 5500, 6500);
        // Running restarts with the picture at 5500; 1000 ms at rate 2 add 2000 to the held 2000.
        Assert.InRange(clock.Now(6500), 3990, 4010);
    }

    [Fact]
    public void A_seek_starts_from_its_target_at_the_next_picture_and_a_stall_holds_just_past_the_last_picture()
    {
        var clock = new PlaybackClock();
        Pictures(clock, 0, 1000);
        clock.Restart(6000);
        Assert.Equal(6000, clock.Now(1200));
        Pictures(clock, 1300, 2300);
        Assert.InRange(clock.Now(2300), 6990, 7010);

        // No picture after 2288: the clock goes at most AheadMs further, then waits.
        var held = clock.Now(9000);
        Assert.InRange(held, 7000, 7000 + (long)PlaybackClock.AheadMs);
        Pictures(clock, 9100, 9500);
        // Pictures return at 9100, so about 400 ms are added to the held position and the stalled
        // time is not caught up.
        Assert.InRange(clock.Now(9500) - held, 300, 500);
    }

    [Theory]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", true)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData("", false)]
    public void An_alsa_card_list_tells_whether_there_is_a_card(string cards, bool any)
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, cards);
        Assert.Equal(any, AudioDevices.HasAlsaCard(file));
        File.Delete(file);
        // With the file deleted, the answer is false and not an exception.
        Assert.False(AudioDevices.HasAlsaCard(file));
    }
}
