using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>
/// The bar at the foot of the teacher's screens: back to the main menu, reading optic forms, and the
/// report of the lesson it shows. A screen's design carries only the buttons it needs.
/// </summary>
public sealed class BottomBar : View
{
    public Button? mainMenuBtn;
    public Button? readOpticBtn;
    public Button? reportBtn;

    private TeacherLesson? _lessonData;

    /// <summary>Set by the lesson screen; the report button does nothing without it.</summary>
    public TeacherLesson? LessonData
    {
        get => _lessonData;
        set => _lessonData = value;
    }

    public override void OnRegister()
    {
        mainMenuBtn?.OnClick.AddListener(OnClick_MainMenuBtn);
        readOpticBtn?.OnClick.AddListener(OnClick_ReadOpticBtn);
        reportBtn?.OnClick.AddListener(OnClick_ReportBtn);
    }

    public void OnClick_MainMenuBtn() => MenuManager.OpenMenu(AppMenu.MainMenu, MenuMode.Single, null);

    public void OnClick_ReadOpticBtn()
    {
        if (AppServices.Session?.ClientDetail.programAyar?.useVarselOptics == true)
            MenuManager.OpenMenu(AppMenu.SelectOpticTypePopup, MenuMode.Additive, null);
        else
            MenuManager.OpenMenu(AppMenu.CodeReadMenu, MenuMode.Additive, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });
    }

    // The link's query values are already encoded: it is opened as it is.
    public void OnClick_ReportBtn()
    {
        if (_lessonData is not { } lesson || AppServices.ServiceManager is not { } service)
            return;
        BrowserLink.Open(App, service.GetReport(lesson.DersId, lesson.SubeId));
    }
}
