using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Builds the option lists of the filter drop-downs; each builder clears the drop-down first.</summary>
public static partial class DDOptionsCreator
{
    /// <summary>Homework periods in days; the all option (0) comes first.</summary>
    public static void CreateHomeworkTimeDDOptions(AppDropDown dd)
    {
        dd.ClearOptions();
        dd.options.AddRange(CreateHomeworkTimeDDOptions());
    }

    /// <summary>The same four period options as a new list.</summary>
    public static List<IDDOption> CreateHomeworkTimeDDOptions() =>
    [
        AllOption(),
        new DDOptionBase { id = 7, index = 1, text = LanguageManager.GetText("Filter_1Week") },
        new DDOptionBase { id = 14, index = 2, text = LanguageManager.GetText("Filter_2Week") },
        new DDOptionBase { id = 30, index = 3, text = LanguageManager.GetText("Filter_4Week") },
    ];

    /// <summary>Option 0 of the lists that offer "all".</summary>
    public static DDOptionBase AllOption() => new() { id = 0, index = 0, text = LanguageManager.GetText("Filter_All") };
}
