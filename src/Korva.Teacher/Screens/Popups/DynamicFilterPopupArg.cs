namespace Korva.Teacher.Screens.Popups;

/// <summary>Opens the filter popup over a list of filters.</summary>
public class DynamicFilterPopupArg : PopupArg
{
    public string? popupTitle;

    /// <summary>A line under the title saying what the teacher should know before choosing; none when empty.</summary>
    public string? message;
    public List<FilterArg> filters = [];

    /// <summary>Called once, on the first choice; the popup clears it afterwards.</summary>
    public Action<List<FilterArg>>? OnChangeFilter;

    /// <summary>Called on every close of the popup, with or without a choice.</summary>
    public Action<List<FilterArg>>? OnCloseDynamicPopup;
}
