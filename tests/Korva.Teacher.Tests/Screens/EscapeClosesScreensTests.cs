/*
 * Opens each listed screen with an argument it can use, presses Escape and waits until it no
 * longer shows. The screens run in a plain ScreenHost, and their templates are registered in the
 * constructor, before any menu is opened.
 */
using Korva.Engine.Input;
using Korva.Engine.Tasks;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.Homework;

namespace Korva.Teacher.Tests.Screens;

/// <summary>Escape closes the homework, assignment and book screens as their close buttons do.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class EscapeClosesScreensTests : IDisposable
{
    private readonly ScreenHost _screens = new();

    public EscapeClosesScreensTests() => ScreenTemplates.Register(_screens.App.Templates);

    public static TheoryData<AppMenu> Screens => new()
    {
        AppMenu.HomeworksMenu, AppMenu.HomeworkDetailMenu, AppMenu.BarcodeExamsMenu, AppMenu.AssignHomeworkMenu, AppMenu.AssignExamMenu,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_closes_the_screen_on_top(AppMenu name)
    {
        // The exam and homework assignment screens share one argument type and differ by asExam.
        // HomeworksMenu falls into the default case too.
        object arg = name switch
        {
            AppMenu.HomeworkDetailMenu => new HomeworkDetailMenuArg { homeworkId = 7001, homeworkName = "Ödev" },
            AppMenu.BarcodeExamsMenu => "9786050000618",
            _ => new AssignHomeworkMenuArg { qr = "0340200000410100000001051010", asExam = name == AppMenu.AssignExamMenu },
        };
        // Opening is queued on the main thread, so nothing shows until the frames below have run.
        MainThread.Post(() => MenuManager.OpenMenu(name, MenuMode.Additive, arg));
        _screens.Step(3);
        // The lookup relies on a screen's node bearing the name of its AppMenu value.
        var screen = MenuManager.ActiveMenus.Single(m => m.Node.Name == name.ToString());
        Assert.True(screen.IsShowing);

        _screens.Input.PressKey(Key.Escape);

        // Closing may take several frames, hence the wait.
        Assert.True(_screens.StepUntil(() => !screen.IsShowing));
    }

    public void Dispose() => _screens.Dispose();
}
