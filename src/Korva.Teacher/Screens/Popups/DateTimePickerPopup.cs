/*
 * Shows a date, and on request a time, as snapping wheels and hands back the value they rest on.
 * OnShowBefore checks and keeps the argument, OnShowAfter sets the selected fields and fills the
 * wheels, wheel events update those fields, and OnCloseAction builds the result from them. A year
 * or month change also refills the day wheel, since the month's length depends on both. An item's
 * position in its list is its wheel index, so list and wheel must be filled together.
 */
using System.Globalization;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// Chooses a date, and with <see cref="DateTimePickerPopupArg.useHours"/> an hour and minute, on five
/// snapping wheels; the choice is delivered when the picker is closed with its close button.
/// </summary>
public class DateTimePickerPopup : PopupBase
{
    // Filled by the template.
    public Template pickerItemTemplate = null!;
    public Node dayItemContainer = null!;
    public Node monthItemContainer = null!;
    public Node yearItemContainer = null!;
    public Node hourItemContainer = null!;
    public Node minuteItemContainer = null!;
    public Node hourMinute = null!;
    public SnapWheel dayScroller = null!;
    public SnapWheel monthScroller = null!;
    public SnapWheel yearScroller = null!;
    public SnapWheel hourScroller = null!;
    public SnapWheel minuteScroller = null!;

    /// <summary>
    /// Made on the first showing that needs them and reused later; the hour and minute pools stay
    /// null until a showing asks for hours.
    /// </summary>
    private ObjectPool? _dayPool;
    private ObjectPool? _monthPool;
    private ObjectPool? _yearPool;
    private ObjectPool? _hourPool;
    private ObjectPool? _minutePool;
    private readonly List<DateTimePickerItem> _dayItems = [];
    private readonly List<DateTimePickerItem> _monthItems = [];
    private readonly List<DateTimePickerItem> _yearItems = [];
    private readonly List<DateTimePickerItem> _hourItems = [];
    private readonly List<DateTimePickerItem> _minuteItems = [];

    private DateTime _nowDate;
    private DateTime _selectedDateTime;
    /// <summary>
    /// The five selected fields hold the current choice and are what OnCloseAction reads, so day,
    /// month and year must form a real date whenever a DateTime is built from them.
    /// </summary>
    public int selectedDay;
    public int selectedMonth;
    public int selectedYear;
    public int selectedHour;
    public int selectedMinute;
    /// <summary>
    /// Null after a refused argument, which tells OnShowAfter and OnCloseAction that there is
    /// nothing to fill or deliver.
    /// </summary>
    private DateTimePickerPopupArg? _pickerArg;

    /// <summary>The value the picker opened with.</summary>
    public DateTime SelectedDateTime => _selectedDateTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        dayScroller.OnIndexChanged.AddListener(OnChange_Day);
        monthScroller.OnIndexChanged.AddListener(OnChange_Month);
        yearScroller.OnIndexChanged.AddListener(OnChange_Year);
        hourScroller.OnIndexChanged.AddListener(OnChange_Hour);
        minuteScroller.OnIndexChanged.AddListener(OnChange_Minute);
    }

    public override void OnShowBefore(object? e)
    {
        // The year wheel needs a first year and a count, so an argument with either at zero is
        // refused and the popup closes itself.
        if (e is not DateTimePickerPopupArg arg || arg.minYear == 0 || arg.yearCount == 0)
        {
            _pickerArg = null;
            CloseForce();
            return;
        }
        _pickerArg = arg;
        // The delivery is hooked onto the argument before the base receives it, and only when the
        // caller gave a callback.
        if (arg.OnChangeDateTime != null) arg.onCloseAction = OnCloseAction;
        if (titleTxt != null)
            titleTxt.Value = string.IsNullOrEmpty(arg.title) ? LanguageManager.GetText("DatePickerTitle") : arg.title;
        hourMinute.SetActive(arg.useHours);
        base.OnShowBefore(e);
    }

    public override void OnShowAfter(object? param)
    {
        if (_pickerArg is not { } arg)
        {
            base.OnShowAfter(param);
            return;
        }
        _nowDate = arg.dateTime ?? DateTime.Now;
        _selectedDateTime = _nowDate;
        selectedDay = _nowDate.Day;
        selectedMonth = _nowDate.Month;
        selectedYear = _nowDate.Year;
        _dayPool ??= new ObjectPool(pickerItemTemplate, dayItemContainer, 28, 28, true);
        _monthPool ??= new ObjectPool(pickerItemTemplate, monthItemContainer, 12, 12, false);
        _yearPool ??= new ObjectPool(pickerItemTemplate, yearItemContainer, 3, 3, true);
        if (arg.useHours)
        {
            _hourPool ??= new ObjectPool(pickerItemTemplate, hourItemContainer, 24, 24, false);
            _minutePool ??= new ObjectPool(pickerItemTemplate, minuteItemContainer, 60, 60, false);
        }
        // Years go first, because InitYears may change selectedYear and selectedDay when the
        // date's year is not offered. The day wheel is therefore built from the selected fields
        // and not from _nowDate.
        InitYears(_nowDate);
        InitMonths(_nowDate);
        InitDays(new DateTime(selectedYear, selectedMonth, selectedDay));
        if (arg.useHours)
        {
            InitHours(_nowDate);
            InitMinutes(_nowDate);
        }
        base.OnShowAfter(param);
    }

    /// <summary>
    /// Offers yearCount years from minYear upwards, so 2020 with a count of 5 gives 2020 to 2024.
    /// </summary>
    public void InitYears(DateTime date)
    {
        var arg = _pickerArg!;
        Fill(_yearPool!, _yearItems, arg.yearCount, i => arg.minYear + i, id => id.ToString(CultureInfo.InvariantCulture));
        var start = _yearItems.FindIndex(item => item.id == date.Year);
        if (start < 0)
        {
            // The wheel then shows the first year offered, so that is the year chosen.
            start = 0;
            selectedYear = _yearItems[0].id;
            // The day may not exist in the new year: 29 February 2024 with years offered from 2025
            // becomes 28 February 2025.
            selectedDay = Math.Min(selectedDay, DateTime.DaysInMonth(selectedYear, selectedMonth));
        }
        yearScroller.SetIndex(start);
    }

    public void InitMonths(DateTime date)
    {
        Fill(_monthPool!, _monthItems, 12, i => i + 1, id => LanguageManager.GetText(((Months)id).ToString()));
        monthScroller.SetIndex(date.Month - 1);
    }

    public void InitDays(DateTime date)
    {
        // Only the first 28 elements are kept between fillings; a longer month grows the pool again.
        _dayPool!.HideAllObjects();
        _dayPool.Shrink();
        Fill(_dayPool, _dayItems, DateTime.DaysInMonth(date.Year, date.Month), i => i + 1,
            id => id.ToString(CultureInfo.InvariantCulture));
        // Days count from 1 and wheel positions from 0, so day 31 rests at index 30; months are
        // shifted the same way.
        dayScroller.SetIndex(date.Day - 1);
    }

    public void InitHours(DateTime date)
    {
        Fill(_hourPool!, _hourItems, 24, i => i, TwoDigits);
        selectedHour = date.Hour;
        // Hours start at 0, so the hour is its own wheel index, as is the minute in InitMinutes.
        hourScroller.SetIndex(date.Hour);
    }

    public void InitMinutes(DateTime date)
    {
        Fill(_minutePool!, _minuteItems, 60, i => i, TwoDigits);
        selectedMinute = date.Minute;
        minuteScroller.SetIndex(date.Minute);
    }

    public void OnChange_Day(int index)
    {
        if (ItemAt(_dayItems, index) is { } item) selectedDay = item.id;
    }

    public void OnChange_Month(int index)
    {
        if (ItemAt(_monthItems, index) is not { } item)
            return;
        selectedMonth = item.id;
        RefillDays();
    }

    public void OnChange_Year(int index)
    {
        if (ItemAt(_yearItems, index) is not { } item)
            return;
        selectedYear = item.id;
        RefillDays();
    }

    public void OnChange_Hour(int index)
    {
        if (ItemAt(_hourItems, index) is { } item) selectedHour = item.id;
    }

    public void OnChange_Minute(int index)
    {
        if (ItemAt(_minuteItems, index) is { } item) selectedMinute = item.id;
    }

    /// <summary>Delivers the chosen value: the chosen time with the hours, midnight without.</summary>
    public void OnCloseAction()
    {
        if (_pickerArg?.OnChangeDateTime is not { } deliver)
            return;
        // Seconds are dropped in both cases: a picker opened at 14:05:37 and left alone delivers
        // 14:05:00 with hours and 00:00:00 without.
        var chosen = _pickerArg.useHours
            ? new DateTime(selectedYear, selectedMonth, selectedDay, selectedHour, selectedMinute, 0)
            : new DateTime(selectedYear, selectedMonth, selectedDay);
        deliver(chosen);
    }

    // A month or year change never leaves an impossible day selected.
    private void RefillDays()
    {
        // The day is lowered before the date is built, since DateTime throws on a day the month
        // lacks. From 31 January to February 2025 it becomes 28, and it stays 28 when the wheel
        // moves on to March.
        selectedDay = Math.Min(selectedDay, DateTime.DaysInMonth(selectedYear, selectedMonth));
        InitDays(new DateTime(selectedYear, selectedMonth, selectedDay));
    }

    private static void Fill(ObjectPool pool, List<DateTimePickerItem> items, int count, Func<int, int> idAt, Func<int, string> textOf)
    {
        // The earlier filling is hidden and forgotten first, so the list holds only the new items
        // and position i matches the wheel.
        pool.HideAllObjects();
        items.Clear();
        for (var i = 0; i < count; i++)
        {
            var item = pool.GetObject()?.GetComponent<DateTimePickerItem>();
            // When the pool yields no usable item the filling stops, and the list is shorter than
            // count.
            if (item == null)
                break;
            var id = idAt(i);
            item.SetData(id, i, textOf(id));
            items.Add(item);
        }
    }

    /// <summary>
    /// Gives null for an index outside the list, and the wheel handlers then keep the earlier
    /// choice.
    /// </summary>
    private static DateTimePickerItem? ItemAt(List<DateTimePickerItem> items, int index) =>
        index >= 0 && index < items.Count ? items[index] : null;

    private static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
