/*
 * Opens the date picker with a start date and a range of years, turns its wheels and checks the
 * selected values, the items on offer and the delivered date. Dates passed to OnChangeDateTime
 * collect in _chosen, where one is expected after a click on CloseBtn. Wheel indexes start at 0:
 * day index 14 is the 15th, month index 1 is February, and a year index counts from minYear.
 */
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class DateTimePickerPopupTests : IDisposable
{
    private readonly ScreenHost _f = new();
    private readonly List<DateTime> _chosen = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The wait lets the picker finish opening before the wheels are used. Every delivery is added
    /// to _chosen, so a date delivered twice fails the comparison as well.
    /// </summary>
    private DateTimePickerPopup Open(DateTime? start, int minYear, int yearCount, bool useHours = false)
    {
        MenuManager.OpenMenu(AppMenu.DateTimePickerPopup, MenuMode.Additive, new DateTimePickerPopupArg
        {
            minYear = minYear,
            yearCount = yearCount,
            useHours = useHours,
            dateTime = start,
            showBg = true,
            OnChangeDateTime = _chosen.Add,
        });
        _f.Wait(0.6f);
        return _f.Menu<DateTimePickerPopup>()!;
    }

    /// <summary>
    /// Only active items count, because days a shorter month lacks are hidden.
    /// </summary>
    private static int Active(Korva.Engine.Nodes.Node container) => container.Children.Count(c => c.ActiveSelf);

    /// <summary>
    /// From 31 January the day drops to 29 in the leap year 2024 and to 28 in 2023, and the wheel
    /// index to 28 or 27, one less than the day.
    /// </summary>
    [Theory]
    [InlineData(2024, 29)]
    [InlineData(2023, 28)]
    public void Moving_from_the_31st_of_January_to_February_clamps_the_day(int year, int februaryDays)
    {
        var picker = Open(new DateTime(year, 1, 31), minYear: year, yearCount: 1);
        Assert.Equal(31, Active(picker.dayItemContainer));
        Assert.Equal(30, picker.dayScroller.SelectedIndex);

        // With notify on, the picker hears of the new month and can correct the day; the day wheel
        // is not touched by the test.
        picker.monthScroller.SetIndex(1, notify: true);
        Assert.Equal(2, picker.selectedMonth);
        Assert.Equal(februaryDays, picker.selectedDay);
        Assert.Equal(februaryDays, Active(picker.dayItemContainer));
        Assert.Equal(februaryDays - 1, picker.dayScroller.SelectedIndex);

        _f.Click(picker.Node.Find("Content/Body/Header/CloseBtn")!);
        Assert.Equal([new DateTime(year, 2, februaryDays)], _chosen);
    }

    [Fact]
    public void A_year_change_clamps_the_29th_of_February()
    {
        // The wheel offers 2023, 2024 and 2025, so 2024 is index 1. Index 2 is 2025, which has no
        // 29 February, so the day becomes 28.
        var picker = Open(new DateTime(2024, 2, 29), minYear: 2023, yearCount: 3);
        Assert.Equal(1, picker.yearScroller.SelectedIndex);
        picker.yearScroller.SetIndex(2, notify: true);
        Assert.Equal((2025, 28), (picker.selectedYear, picker.selectedDay));
        Assert.Equal(28, Active(picker.dayItemContainer));
    }

    [Fact]
    public void The_wheels_offer_the_years_localized_months_and_two_digit_times()
    {
        var picker = Open(new DateTime(2025, 3, 9, 7, 5, 0), minYear: 2024, yearCount: 3, useHours: true);
        var texts = (Korva.Engine.Nodes.Node c) => c.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<DateTimePickerItem>()!.value).ToList();
        Assert.Equal(["2024", "2025", "2026"], texts(picker.yearItemContainer));
        // Index 2 is the third month, March, in Turkish. Hours start at 0, so index 7 reads "07".
        Assert.Equal("Mart", texts(picker.monthItemContainer)[2]);
        Assert.Equal(24, Active(picker.hourItemContainer));
        Assert.Equal("07", texts(picker.hourItemContainer)[7]);
        Assert.Equal(60, Active(picker.minuteItemContainer));
        Assert.Equal((7, 5), (picker.hourScroller.SelectedIndex, picker.minuteScroller.SelectedIndex));
        Assert.True(picker.hourMinute.ActiveSelf);
    }

    /// <summary>
    /// The start time is 9:30:17. Without hours all of it is dropped; with hours the wheels give
    /// 16:45 and the seconds are still zero.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 16, 45)]
    public void The_chosen_date_is_delivered_at_midnight_or_at_the_chosen_time(bool useHours, int hour, int minute)
    {
        var picker = Open(new DateTime(2025, 6, 10, 9, 30, 17), minYear: 2025, yearCount: 2, useHours: useHours);
        Assert.Equal(useHours, picker.hourMinute.ActiveSelf);
        picker.dayScroller.SetIndex(14, notify: true);
        if (useHours)
        {
            picker.hourScroller.SetIndex(16, notify: true);
            picker.minuteScroller.SetIndex(45, notify: true);
        }
        _f.Click(picker.Node.Find("Content/Body/Header/CloseBtn")!);
        Assert.Equal([new DateTime(2025, 6, 15, hour, minute, 0)], _chosen);
        // The date is delivered at the click, but the picker needs a little longer to close.
        _f.Wait(0.6f);
        Assert.False(picker.IsShowing);
    }

    [Fact]
    public void A_start_year_that_is_not_offered_delivers_the_year_the_wheel_shows()
    {
        // 2020 lies outside 2025 and 2026, so the wheel falls back to its first year. The day is
        // then clamped for 2025, turning the 29th into the 28th, and that date is delivered.
        var picker = Open(new DateTime(2020, 2, 29), minYear: 2025, yearCount: 2);
        Assert.Equal(0, picker.yearScroller.SelectedIndex);
        Assert.Equal((2025, 28), (picker.selectedYear, picker.selectedDay));
        _f.Click(picker.Node.Find("Content/Body/Header/CloseBtn")!);
        Assert.Equal([new DateTime(2025, 2, 28)], _chosen);
    }

    /// <summary>
    /// A missing argument, one of another type, a minYear of 0 and a yearCount of 0 each leave
    /// nothing to offer; a single zero is enough.
    /// </summary>
    public static TheoryData<object?> NoYearsToOffer => new()
    {
        null,
        new PopupArg(),
        new DateTimePickerPopupArg { minYear = 0, yearCount = 3 },
        new DateTimePickerPopupArg { minYear = 2024, yearCount = 0 },
    };

    [Theory]
    [MemberData(nameof(NoYearsToOffer))]
    public void Without_years_to_offer_the_picker_closes_at_once(object? arg)
    {
        MenuManager.OpenMenu(AppMenu.DateTimePickerPopup, MenuMode.Additive, arg);
        _f.Step();
        // The picker can still be found after one step, so the test asks whether it is showing,
        // not whether it exists.
        Assert.False(_f.Menu<DateTimePickerPopup>()!.IsShowing);
    }
}
