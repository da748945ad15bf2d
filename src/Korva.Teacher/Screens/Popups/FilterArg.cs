namespace Korva.Teacher.Screens.Popups;

/// <summary>One filter of the filter popup; <see cref="selectedIndex"/> is updated in place by a choice.</summary>
public class FilterArg
{
    public int filterId;
    public string? title;
    public List<IDDOption> options = [];

    /// <summary>The <see cref="IDDOption.index"/> of the chosen option.</summary>
    public int selectedIndex;
}
