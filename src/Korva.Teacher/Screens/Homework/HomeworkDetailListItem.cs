using System.Globalization;
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Homework;

/// <summary>One student's result of a homework, or the note that the student has not taken it.</summary>
public sealed class HomeworkDetailListItem : View
{
    public const string NOT_RESULT = "HomeworkDetailListItem_Description_NotResult";
    public const string HAS_RESULT = "HomeworkDetailListItem_Description_HasResult";

    public Text studentNameTxt = null!;
    public Text descriptionTxt = null!;

    // The student's school number; optional in the design.
    public Text? studentNoTxt;

    private HomeworkReportItem? _itemData;

    public HomeworkReportItem? ItemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            if (value is null)
                return;
            studentNameTxt.Value = value.OgrenciAdi + " " + value.OgrenciSoyadi;
            if (studentNoTxt != null)
                studentNoTxt.Value = value.OgrenciNo.ToString(CultureInfo.InvariantCulture);
            // The counts of a student who has not taken it mean nothing, whatever they say.
            descriptionTxt.Value = value.Girdi
                ? LanguageManager.GetText(HAS_RESULT, value.Net, value.Dogru, value.Yanlis, value.Bos)
                : LanguageManager.GetText(NOT_RESULT);
            descriptionTxt.Color = value.Girdi ? UiTheme.TextDark : UiTheme.TextMuted;
        }
    }

    public void OnClick_Item()
    {
    }
}
