using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>One row of the lessons list: the lesson and its class; a tap opens the lesson.</summary>
public sealed class LessonsListItem : View
{
    public Text lessonNameTxt = null!;
    public Text classNameTxt = null!;
    public Button itemBtn = null!;

    // The lesson's first letter on the row's badge; optional in the design.
    public Text? badgeTxt;

    private TeacherLesson? _itemData;

    public TeacherLesson? itemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            lessonNameTxt.Value = value?.DersAdi ?? "";
            classNameTxt.Value = value is null ? "" : ClassText(value);
            if (badgeTxt != null)
                badgeTxt.Value = value is { DersAdi.Length: > 0 } ? value.DersAdi[..1] : "";
        }
    }

    public override void OnRegister() => itemBtn.OnClick.AddListener(OnClick_Item);

    public void OnClick_Item()
    {
        if (_itemData != null)
            MenuManager.OpenMenu(AppMenu.LessonMenu, MenuMode.Additive, _itemData);
    }

    /// <summary>The grade and branch as "9(A)": no space before the parenthesis.</summary>
    public static string ClassText(TeacherLesson lesson) =>
        lesson.lms_Subeler is { } branch ? branch.SinifAdi + "(" + branch.SubeAdi + ")" : "";
}
