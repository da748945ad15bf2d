/*
 * Drives the virtual class screen against canned service answers and checks its day line, rows,
 * join button, recordings, failure message and day picker. Apart from the day line, a test sets
 * the reply with Answer, lets Open show the screen at a fixed clock time and wait for that reply,
 * then clicks and reads what the host recorded: browser links, opened screens and requests.
 * Replies to the class request are counted in _answers, and a test that triggers one more request
 * itself has to count it too, or its wait could be met by an older reply.
 */
using System.Text.Json;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Screens.VirtualClass;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Tests.Screens.VirtualClass;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run in
/// parallel with the others that name this collection.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class VirtualClassMenuTests : IAsyncLifetime
{
    /// <summary>
    /// The same day as the eventDate in Class, so the time given to Open decides whether a class
    /// has ended.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 12);
    private ServiceScreenHost _bed = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own host and starts with
    /// _answers at zero.
    /// </summary>
    public async Task InitializeAsync()
    {
        _bed = await ServiceScreenHost.StartAsync();
        // With these two screens stood in, a test reads the argument they were opened with from
        // _bed.Opened and does not work the real player or picker.
        _bed.StandIn(AppMenu.BasicVideoPlayer, AppMenu.DateTimePickerPopup);
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Left at its defaults this is a class from 10:00 to 10:40 with join kind 1 and no recordings.
    /// The property names go into the JSON as written, so renaming one changes the answer the
    /// screen gets.
    /// </summary>
    private static object Class(string name, string hours = "10:00", int duration = 40, string url = "https://sinif.example/oda/1",
        int kind = 1, object[]? videos = null) => new
    {
        eventId = 1, classId = 811, className = name, eventName = "Ders", eventDate = "12.03.2026", eventHours = hours,
        eventDuration = duration, url_path = url, recordUrl = "", vimeoId = "", Videos = videos ?? [], ZoomSanalSinifTipi = kind,
    };

    /// <summary>
    /// Call it before the request it is meant for. Without arguments it gives a successful answer
    /// with an empty class list.
    /// </summary>
    private void Answer(params object[] classes) =>
        _bed.Answer(WebServiceManager.GET_VIRTUAL_CLASSES, JsonSerializer.Serialize(new { status = true, statusMessage = "", classes }));

    /// <summary>The screen on <see cref="Day"/> at <paramref name="now"/>, with the answer already in.</summary>
    private int _answers;

    /// <summary>
    /// Opens the screen on the first call and reuses it on later ones, so that a test can move the
    /// clock. Opening makes one request and OnChangeDateTime another: the first call ends by
    /// waiting for answer 2, a second call for answer 3.
    /// </summary>
    private VirtualClassMenu Open(TimeSpan now)
    {
        var menu = _bed.Host.Showing<VirtualClassMenu>();
        if (menu is null)
        {
            menu = _bed.Open<VirtualClassMenu>(AppMenu.VirtualClassMenu, null, WebServiceManager.GET_VIRTUAL_CLASSES);
            _answers++;
        }
        // The clock is set before the day changes, so the rows made from the new answer are judged
        // at the given time.
        menu.Now = () => Day + now;
        menu.OnChangeDateTime(Day);
        _bed.WaitFor(WebServiceManager.GET_VIRTUAL_CLASSES, ++_answers);
        return menu;
    }

    /// <summary>
    /// The cases cover a leap day and a one-digit day, which is written without a leading zero.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 24, "24 Aralık 2026 Perşembe")]
    [InlineData(2024, 2, 29, "29 Şubat 2024 Perşembe")]
    [InlineData(2025, 1, 5, "5 Ocak 2025 Pazar")]
    public void The_day_line_has_the_day_the_localized_month_the_year_and_the_localized_weekday(int year, int month, int day, string line) =>
        Assert.Equal(line, VirtualClassMenu.DayLine(new DateTime(year, month, day)));

    [Fact]
    public void A_class_ending_at_10_40_is_joinable_at_10_39_and_expired_at_10_41()
    {
        // 10:00 plus 40 minutes ends at 10:40; the test looks one minute before and one minute
        // after, not at 10:40 itself.
        Answer(Class("8-A"));
        var row = Open(new TimeSpan(10, 39, 0)).Rows.Single();
        Assert.Equal("8-A\n12.03.2026 10:00", row.classNameTxt.Value);
        Assert.Equal(VirtualClassListItem.NotEnded, row.colorState.State);
        _bed.Host.Click(row.virtualClassBtn.Node);
        Assert.Equal([new Uri("https://sinif.example/oda/1")], _bed.Browser);
        // The join report is a request of its own after the click, so the host is stepped until it
        // shows up. Its id is the classId 811, not the eventId 1.
        Assert.True(_bed.Host.StepUntil(() => _bed.Gets(WebServiceManager.SET_VIRTUAL_CLASS_JOIN_TIME).Count == 1));
        Assert.Equal("811", _bed.Gets(WebServiceManager.SET_VIRTUAL_CLASS_JOIN_TIME)[0].Query["id"]);

        // The rows are read again because the second Open asks for the classes anew.
        row = Open(new TimeSpan(10, 41, 0)).Rows.Single();
        Assert.Equal(VirtualClassListItem.Ended, row.colorState.State);
        _bed.Host.Click(row.virtualClassBtn.Node);
        Assert.True(_bed.Host.ShowsAtTop("Bu sanal sınıfın süresi doldu."));
        // Still the one link from the first click: the expired row opened nothing.
        Assert.Single(_bed.Browser);
    }

    [Fact]
    public void Only_the_join_kind_1_is_reported_and_the_link_is_escaped_as_a_whole()
    {
        // The link has Turkish letters, an inner space and two trailing spaces. The trailing ones
        // are dropped, the inner one becomes %20, and the ? = & that shape the query stay as they
        // are.
        Answer(Class("7-B", url: "https://sinif.example/oda?ad=Çarşı gün&x=1  ", kind: 2));
        var row = Open(new TimeSpan(9, 0, 0)).Rows.Single();
        _bed.Host.Click(row.virtualClassBtn.Node);
        Assert.Equal("https://sinif.example/oda?ad=%C3%87ar%C5%9F%C4%B1%20g%C3%BCn&x=1", _bed.Browser.Single().AbsoluteUri);
        // Ten more frames give an unwanted report time to be sent before the test checks that
        // there is none.
        _bed.Host.Step(10);
        Assert.Empty(_bed.Gets(WebServiceManager.SET_VIRTUAL_CLASS_JOIN_TIME));
    }

    [Fact]
    public void An_ended_class_lists_its_playable_recordings_numbered_from_one_instead_of_the_join_part()
    {
        // The first entry has neither a link nor a video id and is left out. The other three are
        // numbered 1 to 3 by their place among the playable ones, since index is 0 in all four.
        Answer(Class("8-B", videos:
        [
            new { index = 0, recordUrl = "", vimeoId = "" },
            new { index = 0, recordUrl = "", vimeoId = "612300201" },
            new { index = 0, recordUrl = "https://kayit.example/1", vimeoId = "" },
            new { index = 0, recordUrl = "https://kayit.example/2", vimeoId = "612300202" },
        ]));
        var row = Open(new TimeSpan(12, 0, 0)).Rows.Single();
        Assert.False(row.virtualClassRow.ActiveSelf);
        var videos = row.VideoRows.ToList();
        Assert.Equal(["1. Kayıt", "2. Kayıt", "3. Kayıt"], videos.Select(v => v.titleTxt.Value));

        // A recording with just a video id opens the player screen, with no URL and the token kind
        // for virtual classes.
        _bed.Host.Click(videos[0].videoBtn.Node);
        Assert.True(_bed.Host.StepUntil(() => _bed.Opened.Count == 1));
        var material = Assert.Single(Assert.IsType<List<VideoMaterial>>(_bed.Opened[0].Arg));
        Assert.Equal((null, "612300201", VimeoTokenEnum.SanalSinif), (material.videoUrl, material.vimeoId, material.whereToken));

        // A recording with just a link goes to the browser instead.
        _bed.Host.Click(videos[1].videoBtn.Node);
        Assert.Equal([new Uri("https://kayit.example/1")], _bed.Browser);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sabah")]
    public void A_class_whose_start_does_not_read_stays_joinable_and_lists_no_recordings(string hours)
    {
        // The recording is playable and the clock stands at 23:59, so it is the unreadable start
        // alone that keeps the class from counting as ended.
        Answer(Class("7-A", hours: hours, videos: [new { index = 0, recordUrl = "", vimeoId = "612300201" }]));
        var row = Open(new TimeSpan(23, 59, 0)).Rows.Single();
        Assert.True(row.activeVirtualClassBtn);
        Assert.True(row.virtualClassRow.ActiveSelf);
        Assert.Empty(row.VideoRows);
    }

    [Fact]
    public void A_failed_request_says_there_are_no_classes_and_keeps_the_rows_shown()
    {
        Answer(Class("8-A"), Class("8-B"));
        var menu = Open(new TimeSpan(9, 0, 0));
        Assert.Equal(2, menu.Rows.Count());

        // The failing answer replaces the good one before the next day is asked for; the two rows
        // from the first answer must outlive it.
        _bed.Answer(WebServiceManager.GET_VIRTUAL_CLASSES, """{"status":false,"statusMessage":"Hata"}""");
        menu.OnChangeDateTime(Day.AddDays(1));
        _bed.WaitFor(WebServiceManager.GET_VIRTUAL_CLASSES, ++_answers);
        Assert.Equal("Seçilen gün için sanal sınıf bulunmuyor.", _bed.Host.PopupBox.msgTxt.Value);
        Assert.Equal(2, menu.Rows.Count());
    }

    [Fact]
    public void The_day_button_opens_the_picker_on_the_chosen_day_and_a_picked_day_is_asked_for_without_its_time()
    {
        Answer();
        var menu = Open(new TimeSpan(9, 0, 0));
        _bed.Host.Click(menu.filterDD.Node);
        var arg = Assert.IsType<DateTimePickerPopupArg>(_bed.Opened.Single().Arg);
        Assert.Equal((2025, 3, Day, false), (arg.minYear, arg.yearCount, arg.dateTime, arg.activeBg));
        Assert.True(arg.showBg);

        // Calling the callback plays the part of the picker. The 15:30 must be cut off, leaving
        // midnight of the picked day.
        arg.OnChangeDateTime!(new DateTime(2027, 1, 2, 15, 30, 0));
        _bed.WaitFor(WebServiceManager.GET_VIRTUAL_CLASSES, ++_answers);
        Assert.Equal(new DateTime(2027, 1, 2), menu.SelectedDateTime);
        Assert.Equal("2 Ocak 2027 Cumartesi", menu.filterDD.text.Value);
        // The last request is the one for the picked day; the earlier ones asked for Day. Month
        // and day go out without leading zeros.
        var asked = _bed.Gets(WebServiceManager.GET_VIRTUAL_CLASSES)[^1].Query;
        Assert.Equal(("2027", "1", "2"), (asked["year"], asked["month"], asked["day"]));
    }
}
