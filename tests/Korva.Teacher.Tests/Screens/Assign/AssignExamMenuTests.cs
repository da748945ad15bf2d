/*
 * Drives the exam assignment screen with hand-made service answers, so no server takes part. Open
 * shows the menu through MenuManager, Answer dispatches a response under a service key, and the
 * assertions then read the menu and its class items. Both helpers post their work to the main
 * thread and step the host, so a test sees the result once they return. The menu must be open
 * before an answer is dispatched, or there is no screen to take it.
 */
using Korva.Engine.Tasks;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Tests.Screens.Assign;

/// <summary>The exam assignment screen fed with the service's answers as they arrive.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class AssignExamMenuTests : IDisposable
{
    private readonly ScreenHost _screens = new();

    /// <summary>
    /// The templates go in before a test opens a menu, because the menus are built from them. xunit
    /// makes a new instance of this class for each test, so the host and its templates are new each
    /// time as well.
    /// </summary>
    public AssignExamMenuTests() => ScreenTemplates.Register(_screens.App.Templates);

    [Fact]
    public void Lessons_are_grouped_by_class_the_last_class_is_open_and_each_class_gives_its_chosen_lesson()
    {
        // The answer lists class 801, then 802, then 801 again, so the lessons of one class do not
        // arrive side by side.
        var menu = Open();
        Answer(WebServiceManager.GET_HOMEWORK_QR_DETAIL, new HomeClassesServiceDTO
        {
            status = true,
            Adi = "Tarama 1",
            OgretmenSubeleri =
            [
                Lesson(801, 11, "Matematik"), Lesson(802, 11, "Matematik"), Lesson(801, 12, "Matematik Uygulamaları"),
            ],
        });

        Assert.Equal("Tarama 1", menu.examTitleTxt.Text);
        // The two lessons of 801 end up in one item although 802 came between them: 801 holds 2
        // and 802 holds 1.
        Assert.Equal([2, 1], menu.classListItems.Select(item => item.Lessons.Count));
        // No lesson came checked, so the last class is the one left open, and nothing can be saved
        // yet.
        Assert.Equal([false, true], menu.classListItems.Select(item => item.HeaderToggle.Toggle.IsOn));
        Assert.False(menu.saveBtn.Interactable);

        menu.classListItems[1].LessonToggles[0].Toggle.IsOn = true;
        Assert.True(menu.saveBtn.Interactable);
        // Item 1 is class 802 and its first lesson has id 11, which gives the pair (802, 11).
        Assert.Equal([(802, 11)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
    }

    [Fact]
    public void A_lesson_picked_in_a_second_class_replaces_the_first_and_the_teacher_is_told()
    {
        var menu = Open();
        Answer(WebServiceManager.GET_HOMEWORK_QR_DETAIL, new HomeClassesServiceDTO
        {
            status = true,
            OgretmenSubeleri = [Lesson(801, 11, "Matematik"), Lesson(802, 11, "Matematik"), Lesson(801, 12, "Matematik Uygulamaları")],
        });

        menu.classListItems[1].LessonToggles[0].Toggle.IsOn = true;
        // This pick is (801, 12) in the other class. It has to clear the 802 pick made just
        // before, both on the toggle and in SelectedLesson.
        menu.classListItems[0].LessonToggles[1].Toggle.IsOn = true;

        // Only one class's sheets are read next: one class, one exam, nothing dropped unseen.
        Assert.Equal([(801, 12)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
        Assert.False(menu.classListItems[1].LessonToggles[0].Toggle.IsOn);
        Assert.Null(menu.classListItems[1].SelectedLesson);
        Assert.Equal(LanguageManager.GetText("AssignExam_OneClassOnly"), _screens.Top.msgTxt.Value);
        Assert.True(menu.saveBtn.Interactable);

        // Taking back the last pick must also take back the save button, not just empty the
        // selection.
        menu.classListItems[0].LessonToggles[1].Toggle.IsOn = false;
        Assert.Empty(menu.SelectedLessons);
        Assert.False(menu.saveBtn.Interactable);
    }

    [Fact]
    public void The_class_holding_a_lesson_that_comes_checked_is_the_open_one_and_shows_it_on()
    {
        // Two classes come with a checked lesson, 801 and 802. The first of them wins, and the
        // rule that the last class is open gives way to it. Lesson names 802 and 803 both "B", yet
        // three items are expected, so classes are told apart by id and not by name.
        var menu = Open();
        var given = Lesson(801, 11, "Matematik");
        given.Secili = true;
        var alsoGiven = Lesson(802, 11, "Matematik");
        alsoGiven.Secili = true;
        Answer(WebServiceManager.GET_HOMEWORK_QR_DETAIL, new HomeClassesServiceDTO
        {
            status = true,
            OgretmenSubeleri = [given, Lesson(801, 12, "Matematik Uygulamaları"), alsoGiven, Lesson(803, 11, "Matematik")],
        });

        // Save is on for 8-A's lesson, so 8-A is the open class with that lesson shown on; 8-B's is dropped
        // without a word, as the teacher picked nothing yet.
        Assert.True(menu.saveBtn.Interactable);
        Assert.Equal([(801, 11)], menu.SelectedLessons.Select(l => (l.Id, l.DersId)));
        Assert.Equal([true, false, false], menu.classListItems.Select(item => item.HeaderToggle.Toggle.IsOn));
        // The header toggle, the lesson container and the closed mark have to agree: for the open
        // class the container is active and the mark is not, and the other way round for the rest.
        Assert.Equal([true, false, false], menu.classListItems.Select(item => item.lessonContainer.ActiveSelf));
        Assert.Equal([false, true, true], menu.classListItems.Select(item => item.closedMark.ActiveSelf));
        Assert.Equal([true, false], menu.classListItems[0].LessonToggles.Select(t => t.Toggle.IsOn));
        Assert.False(menu.classListItems[1].LessonToggles[0].Toggle.IsOn);
        Assert.False(_screens.Top.Node.ActiveSelf);
    }

    [Fact]
    public void A_class_without_students_shows_the_service_message_and_the_screen_stays()
    {
        var menu = Open();

        // The status is true, so the empty student list alone has to stop the move to the optic
        // reader. The answer is dispatched without a press on save.
        Answer(WebServiceManager.ASSING_EXAM_FROM_QUESTIONPOOL, new ClassStudents { status = true, students = [], statusMessage = "Sınıfta öğrenci yok." });

        Assert.True(menu.IsShowing);
        Assert.Null(_screens.Menu<OpticFormReaderMenu>());
        Assert.Equal("Sınıfta öğrenci yok.", _screens.Top.msgTxt.Value);
    }

    /// <summary>
    /// Opening is posted, so there is no menu until the host steps. The result is null if the menu
    /// did not open, and the test then fails at its first use.
    /// </summary>
    private AssignExamMenu Open()
    {
        MainThread.Post(() => MenuManager.OpenMenu(AppMenu.AssignExamMenu, MenuMode.Additive,
            new AssignHomeworkMenuArg { qr = "0340200000410100000001051010", asExam = true }));
        _screens.Step(2);
        return _screens.Menu<AssignExamMenu>()!;
    }

    /// <summary>
    /// Delivers an answer as if the service had sent it: listeners of the key run during the step,
    /// so the menu has changed when this returns.
    /// </summary>
    private void Answer(string key, ServiceResponse answer)
    {
        MainThread.Post(() => DispatchManager.Instance!.Dispatch(key, answer));
        _screens.Step();
    }

    /// <summary>
    /// Class 801 is 8-A and any other id is 8-B; the level is fixed at "8".
    /// </summary>
    private static HomeworkClassesDTO Lesson(int classId, int lessonId, string name) =>
        new() { Id = classId, DersId = lessonId, DersAdi = name, SinifAdi = "8", SubeAdi = classId == 801 ? "A" : "B" };

    public void Dispose() => _screens.Dispose();
}
