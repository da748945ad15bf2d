/*
 * Registers exams from the assignment screen against a demo server that can be made slow or broken
 * on purpose. Each test signs in, opens the screen with a scanned test code, picks the lesson of
 * one class and presses save, while a fault rule shapes the answer. The server comes from a class
 * fixture and is shared by the tests, so a rule that is left behind would reach the next one.
 */
using Korva.DemoService.Faults;
using Korva.Framework.Menus;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Tests.Screens.Road;
using Korva.Teacher.Tests.Services.Core;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Teacher.Tests.Screens.Assign;

/// <summary>Registering the exam of a scanned test against the demo service.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class ExamRegistrationTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const int EightA = 801;

    [Fact]
    public void Presses_while_the_exam_is_being_registered_register_no_second_exam()
    {
        using var bed = new RoadHost(demo.Server, demo.BaseUrl);
        bed.SignIn();
        Assert.True(bed.StepUntil(() => bed.Showing<MainMenuScreen>() is not null), "no main menu");
        bed.Open(AppMenu.AssignExamMenu, new AssignHomeworkMenuArg { qr = DemoRoadPages.TestCode, asExam = true, opticSystem = OpticSystem.Fmt_Classic });
        // The class list may be filled while the loading animation still runs, so both are waited
        // for before anything is clicked.
        Assert.True(bed.StepUntil(() => bed.Showing<AssignExamMenu>() is { classListItems.Count: > 0 } && !MenuManager.LoadingAnim!.ActiveSelf),
            "no classes offered");
        bed.Settle();
        var menu = bed.Showing<AssignExamMenu>()!;
        var eightA = menu.classListItems.Single(item => item.Lessons[0].Id == EightA);
        eightA.LessonToggles[0].Toggle.IsOn = true;
        Assert.True(menu.saveBtn.Interactable);

        // A slow answer; the rule counts the registrations it sees.
        demo.Server.Faults.Set(WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL, FaultRule.Delay(800) with { Times = 10 });
        // The slow answer leaves time for the extra presses below.
        try
        {
            bed.Click(menu.saveBtn.Node);
            Assert.True(menu.Saving);
            Assert.False(menu.saveBtn.Interactable);
            // The second press meets a disabled button. The direct call after it goes round the
            // button, so the handler itself must refuse while Saving is true.
            bed.Click(menu.saveBtn.Node);
            menu.OnClick_SaveBtn();

            Assert.True(bed.StepUntil(() => bed.Showing<OpticFormReaderMenu>() is not null), "the reader did not open");
            // The rule started at 10 and uses up one for each registration, so 9 means exactly one
            // arrived; a second would leave 8.
            Assert.Equal(9, demo.Server.Faults.Snapshot()[WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL].Times);
        }
        finally
        {
            // Cleared even when an assertion fails, because the server outlives this test.
            demo.Server.Faults.Clear(WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL);
        }
    }

    [Fact]
    public void A_registration_that_fails_gives_the_button_back()
    {
        using var bed = new RoadHost(demo.Server, demo.BaseUrl);
        bed.SignIn();
        Assert.True(bed.StepUntil(() => bed.Showing<MainMenuScreen>() is not null), "no main menu");
        bed.Open(AppMenu.AssignExamMenu, new AssignHomeworkMenuArg { qr = DemoRoadPages.TestCode, asExam = true });
        Assert.True(bed.StepUntil(() => bed.Showing<AssignExamMenu>() is { classListItems.Count: > 0 } && !MenuManager.LoadingAnim!.ActiveSelf),
            "no classes offered");
        bed.Settle();
        var menu = bed.Showing<AssignExamMenu>()!;
        menu.classListItems.Single(item => item.Lessons[0].Id == EightA).LessonToggles[0].Toggle.IsOn = true;

        // The rule covers one request, so it is used up by the press below.
        demo.Server.Faults.Set(WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL, FaultRule.DropConnection() with { Times = 1 });
        bed.Click(menu.saveBtn.Node);
        Assert.True(menu.Saving);
        Assert.True(bed.StepUntil(() => !menu.Saving), "no answer");
        // The pick is still there, so the teacher can press again.
        Assert.True(menu.saveBtn.Interactable);
        Assert.True(menu.IsShowing);
    }
}
