namespace Korva.Teacher.Screens.Popups;

/// <summary>Opens the date-time picker.</summary>
public class DateTimePickerPopupArg : PopupArg
{
    /// <summary>Empty shows the default picker title.</summary>
    public string? title;

    /// <summary>First year offered.</summary>
    public int minYear;

    /// <summary>Number of years offered.</summary>
    public int yearCount;

    /// <summary>Also choose hour and minute.</summary>
    public bool useHours;

    /// <summary>The initially selected value; none means now.</summary>
    public DateTime? dateTime;

    /// <summary>Receives the chosen value when the picker closes.</summary>
    public Action<DateTime>? OnChangeDateTime;
}
