/*
 * Drives one long path through the app: main menu, today's class list, date picker, yesterday's
 * list, player, and back to the list. Each stage needs the screen the one before it left open, so
 * the order of steps matters. Screen changes are awaited with WaitForNode, and fixed frame counts
 * let the layout settle before clicks and screenshots. WaitUntil covers conditions that compare
 * positions or need a node to be gone.
 */
using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests.Screens;

/// <summary>
/// Virtual classes in the real window on the embedded demo service: today's classes, yesterday's with
/// recordings chosen in the date picker, and a recording played in the app through libvlc.
/// </summary>
public sealed class VirtualClassWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string Picker = "Root/MenuManager/Popups/DateTimePickerPopup/";
    /// <summary>
    /// List rows share one path, so a match on it can be any class; a certain row has to be found
    /// by its text or position.
    /// </summary>
    private const string Rows = Menus + "VirtualClassMenu/ClassesScroll/Items/VirtualClassListItem";
    private const string Player = Menus + "BasicVideoPlayer/";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    private static string Shot(AppProcess app, string name) => app.ShotPath(name);

    private static List<string> ClassTexts(AppProcess app) =>
        app.ReadTree().Where(n => n.Path == Rows + "/Header/ClassName" && n.IsShown).SelectMany(n => n.Texts).ToList();

    [Fact]
    public void Yesterdays_class_lists_its_recordings_and_a_recording_plays_in_the_player()
    {
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--login", "ogretmen:korva");
        app.WaitForNode(n => n.Path == Menus + "MainMenu/BottomBar/Items/VirtualClassBtn" && n.IsShown, Long);
        AppProcess.Frames(20);
        app.Click(Menus + "MainMenu/BottomBar/Items/VirtualClassBtn");

        // Today: the live classes of the demo, still joinable.
        var today = DateTime.Now;
        app.WaitForNode(n => n.Path == Rows + "/Header/ClassName" && n.IsShown, Long);
        AppProcess.Frames(20);
        Assert.Contains(app.ReadTree(), n => n.Path == Rows + "/VirtualClassRow/JoinBtn" && n.IsShown);

        // Yesterday through the date picker: its wheels turn back a day (and a month and a year at their starts).
        app.Click(Menus + "VirtualClassMenu/FilterDD");
        // The picker's close button showing means it is open; the frames after it let it settle
        // before the wheels are looked up.
        app.WaitForNode(n => n.Path == Picker + "Content/Body/Header/CloseBtn" && n.IsShown, Long);
        AppProcess.Frames(40);
        var yesterday = today.AddDays(-1);
        var wheels = app.ReadTree().Where(n => n.Path.StartsWith(Picker, StringComparison.Ordinal) && n.IsShown).ToList();
        // Finds a wheel's full path by its ending, in the snapshot taken above; First throws if
        // the wheel is not shown.
        string Wheel(string name) => wheels.First(n => n.Path.EndsWith("/Row/" + name + "Scroller", StringComparison.Ordinal)).Path;
        if (yesterday.Year != today.Year) app.Scroll(Wheel("Year"), 1);
        if (yesterday.Month != today.Month) app.Scroll(Wheel("Month"), 1);
        var shownDay = Math.Min(today.Day, DateTime.DaysInMonth(yesterday.Year, yesterday.Month));
        // A positive amount turns back. On 15 May the wheel shows 15 and yesterday is 14, so it
        // turns by 1. On 1 March of a common year, with the month already turned to February, it
        // shows 1 and needs 28, so it turns by -27, forward.
        app.Scroll(Wheel("Day"), shownDay - yesterday.Day);
        AppProcess.Frames(20);
        app.Click(Picker + "Content/Body/Header/CloseBtn");

        var day = yesterday.ToString("dd.MM.yyyy", System.Globalization.CultureInfo.InvariantCulture);
        // The date in the class name proves that the list has changed from today to yesterday.
        app.WaitForNode(n => n.Path == Rows + "/Header/ClassName" && n.IsShown && n.Texts.Any(t => t.Contains(day + " 14:00")), Long);
        // This title also serves as an anchor: the row to play is looked up by its height relative
        // to it.
        var recordings = app.WaitForNode(n => n.Path.EndsWith("VideoRowItem/Face/Title", StringComparison.Ordinal) && n.IsShown
            && n.Texts.Contains("2. Kayıt"), Long);
        Assert.DoesNotContain(app.ReadTree(), n => n.Path == Rows + "/VirtualClassRow/JoinBtn" && n.IsShown);
        AppProcess.Frames(30);
        app.Screenshot(Shot(app, "virtual-classes.png"));

        // The first recording of the class plays: a picture, a moving slider.
        var first = app.ReadTree().First(n => n.Path.EndsWith("VideoRowItem/Face/Title", StringComparison.Ordinal) && n.IsShown
            && n.Texts.Contains("1. Kayıt") && n.Y > recordings.Y - 200);
        // Clicked by coordinates, because recording rows cannot be told apart by path. The Y limit
        // skips a "1. Kayıt" 200 or more above the awaited "2. Kayıt".
        app.Click(first.Center.X, first.Center.Y);
        app.WaitForNode(n => n.Path == Player + "VideoScreenContainer/VideoScreen" && n.IsShown, Long);
        var handle = Player + "Controls/MediaSlider/Handle";
        var start = app.WaitForNode(n => n.Path == handle && n.IsShown, Long);
        // Playback is proved by movement: the handle must get more than 20 to the right of where
        // it was first seen, within 20 seconds.
        Assert.True(WaitUntil(() => app.ReadTree().First(n => n.Path == handle).X > start.X + 20, 20), "the slider does not move");
        Assert.DoesNotContain(app.ReadTree(), n => n.Path == Player + "VideoScreenContainer/Loading" && n.IsShown);
        app.Screenshot(Shot(app, "video-player.png"));

        app.Click(Player + "Controls/FullScreenSizeBtn");
        AppProcess.Frames(20);
        app.Screenshot(Shot(app, "video-player-full-size.png"));
        Assert.Contains(app.ReadTree(), n => n.Path == Player + "Controls/NormalScreenSizeBtn" && n.IsShown);

        // Escape closes the player and the class list is there again.
        app.Key("Escape");
        // Player ends in a slash for building child paths; trimming it gives the path of the
        // player node itself.
        Assert.True(WaitUntil(() => !app.ReadTree().Any(n => n.Path == Player.TrimEnd('/') && n.IsShown), 10));
        Assert.Contains(app.ReadTree(), n => n.Path == Menus + "VirtualClassMenu" && n.IsShown);
        Assert.Contains("libvlc", app.Output);
    }

    /// <summary>
    /// Polls about every 200 ms and returns false on timeout instead of throwing, so callers assert
    /// the result.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
                return true;
            Thread.Sleep(200);
        }
        // One last check after the deadline catches a condition that came true during the final
        // sleep.
        return condition();
    }
}
