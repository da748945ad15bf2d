using System.Globalization;
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Homework;

/// <summary>One given homework: title, class and lesson, period and test type, finished count and whether it still runs.</summary>
public sealed class HomeworkListItem : View
{
    public const string DateFormat = "dd.MM.yyyy H:mm:ss";
    public const int Ended = 0;
    public const int Running = 1;

    public Text homeworkNameTxt = null!;
    public Text lessonClassNameTxt = null!;
    public Text dateTimeTxt = null!;
    public Text countTxt = null!;
    public Image homeworkStatus = null!;
    public UIColorState statusColors = new();
    public Button itemBtn = null!;

    // The running state in words next to its colour; optional in the design.
    public Text? statusTxt;

    private HomeworkItemDto? _itemData;

    /// <summary>The clock the running state is judged by; tests set it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    public HomeworkItemDto? ItemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            if (value is not null)
                Fill(value);
        }
    }

    public override void OnRegister()
    {
        statusColors.image = homeworkStatus;
        itemBtn.OnClick.AddListener(OnClick_Item);
    }

    /// <summary>Exact parse of the server's period text; an empty or differently written text is not valid.</summary>
    public static DateTime GetDateTimeHomework(string? dateStr, out bool isValid)
    {
        var parsed = default(DateTime);
        isValid = !string.IsNullOrEmpty(dateStr)
            && DateTime.TryParseExact(dateStr, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out parsed);
        return parsed;
    }

    public void OnClick_Item()
    {
        if (_itemData is { } homework)
            MenuManager.OpenMenu(AppMenu.HomeworkDetailMenu, MenuMode.Additive,
                new HomeworkDetailMenuArg { homeworkId = homework.Id, homeworkName = homework.Baslik });
    }

    private void Fill(HomeworkItemDto homework)
    {
        homeworkNameTxt.Value = homework.Baslik;
        lessonClassNameTxt.Value = homework.SubeAdi + " " + homework.DersAdi;
        countTxt.Value = homework.BitirenOgrenci + "/" + homework.ToplamOgrenci;
        dateTimeTxt.Value = PeriodText(homework) + "\n" + ExamTypeDto.GetExamTypeName(homework.Tur);
        var end = GetDateTimeHomework(homework.BitTarihiString, out var endValid);
        // A missing or unreadable end counts as ended.
        var state = endValid && Now() <= end ? Running : Ended;
        statusColors.State = state;
        if (statusTxt != null)
            statusTxt.Value = LanguageManager.GetText(state == Running ? "HomeworkListItem_Running" : "HomeworkListItem_Ended");
    }

    // A date the app cannot read is shown as the server wrote it rather than dropped.
    private static string PeriodText(HomeworkItemDto homework)
    {
        var start = DayText(homework.BasTarihiString);
        var end = DayText(homework.BitTarihiString);
        return start.Length == 0 && end.Length == 0 ? "" : start + " - " + end;
    }

    private static string DayText(string? text)
    {
        var date = GetDateTimeHomework(text, out var valid);
        return valid ? date.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture) : text ?? "";
    }
}
