/*
 * Drives the whole app headlessly from the test's QR page to the class report: the code is read,
 * the exam is assigned to one class, the filmed sheets are saved, and the report is compared with
 * the answers drawn on the pages. The test and its helpers share one RoadHost, which runs the app
 * and the virtual camera, and the demo service of the class fixture, which stores the saves. The
 * screen steps depend on their order, since each waits for the menu or popup that the previous one
 * opens. The report is checked last, once the save queue is empty.
 */
using Korva.DemoService.Faults;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Sheets.Pages.Fmt;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens.Road;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the app is
/// reached through statics such as AppServices, OpticReaders.Instance and DispatchManager.Instance.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class ReadingRoadTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const string SaveEndpoint = "OgrenciTestCevapKaydet";
    private const int EightA = 801;
    private const int Mathematics = 11;

    [Fact]
    public void Three_sheets_read_from_the_camera_are_saved_and_graded_in_the_class_report()
    {
        using var host = new RoadHost(demo.Server, demo.BaseUrl);
        host.SignIn();

        // Code reader: the test's QR page is under the camera.
        host.Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });
        Assert.True(host.StepUntil(() => host.Showing<SelectQRActionPopup>() is not null), "the test's code was not read");
        host.Settle();
        host.Click(host.Showing<SelectQRActionPopup>()!.readNowBtn.Node);

        // Exam assignment: Matematik of 8-A.
        Assert.True(host.StepUntil(() => host.Showing<AssignExamMenu>() is { classListItems.Count: > 0 }), "no classes offered");
        var assign = host.Showing<AssignExamMenu>()!;
        Assert.NotEmpty(assign.examTitleTxt.Text);
        // The class is recognised by the Id of its first lesson; Single throws if no item or more
        // than one matches.
        var eightA = assign.classListItems.Single(item => item.Lessons[0].Id == EightA);
        eightA.HeaderToggle.Toggle.IsOn = true;
        host.Step();
        // LessonToggles runs parallel to Lessons, so the index found in one picks the toggle in
        // the other. A missing lesson gives -1 and the indexer throws.
        eightA.LessonToggles[eightA.Lessons.FindIndex(lesson => lesson.DersId == Mathematics)].Toggle.IsOn = true;
        Assert.True(assign.saveBtn.Interactable);
        host.Click(assign.saveBtn.Node);
        Assert.True(host.StepUntil(() => host.Showing<OpticFormReaderMenu>() is not null), "the reader did not open");
        var reader = OpticReaders.Instance!.OpticReader;
        Assert.Equal(8, reader.Students.Count);

        foreach (var number in DemoRoadPages.StudentNumbers)
        {
            var picker = WaitForPicker(host, number);
            Assert.Equal(number, SelectedStudent(picker).studentNo);

            // Closed without a tap: the preselected student is confirmed.
            host.Click(picker.backBtn.Node);
            host.Settle();
            var screen = host.Showing<OpticFormReaderMenu>()!;
            Assert.True(screen.saveBtn.ActiveSelf);
            Assert.Equal(number, reader.CurrentStudent!.studentNo);

            // The second save meets a server error page: the save queue keeps it and the next sheet is read;
            // the third save sends it first, then its own.
            var failing = number == DemoRoadPages.StudentNumbers[1];
            // Times = 1 lets the fault hit this save only, so it needs no clearing and the third
            // save's requests get through.
            if (failing)
                host.Server.Faults.Set(SaveEndpoint, FaultRule.HttpError(500) with { Times = 1 });
            host.Click(screen.saveBtn);
            Assert.True(host.StepUntil(() => host.PopupBox.IsActiveAndEnabled), "no next-sheet popup after saving " + number);
            Assert.Equal(failing ? LanguageManager.GetText("OpticReader_SaveQueued") : OpticReadModule.NextSheetMessage, host.PopupBox.msgTxt.Value);
            Assert.Equal(OpticReadModule.NextSheetButton, host.PopupBox.okBtnText!.Value);
            // Over the three sheets the expected count runs 0, 1, 0: the third save must have
            // emptied the queue by the time its popup shows.
            Assert.Equal(failing ? 1 : 0, AppServices.SaveQueue!.Count);
            Assert.Equal(failing, screen.savesWaitingTxt.Node.Parent!.ActiveSelf);
            // The row does not cover the shown sheet's last questions.
            host.App.LayoutTree();
            var (sheet, row) = (screen.formImage.Node.WorldRect, screen.savesWaitingTxt.Node.Parent!.WorldRect);
            // Checked only while the row is shown. The two may touch but not overlap vertically: a
            // sheet ending at 1000 passes with a row starting at 1000 and fails with one starting
            // at 990.
            Assert.True(!failing || sheet.Y + sheet.Height <= row.Y || row.Y + row.Height <= sheet.Y, $"sheet {sheet}, row {row}");
            host.Click(host.PopupBox.okBtn!.Node);
            Assert.Null(reader.CurrentStudent);
        }
        Assert.Equal(0, AppServices.SaveQueue!.Count);

        AssertGradedInReport(host);
    }

    private static DynamicFilterPopup WaitForPicker(RoadHost host, string number)
    {
        var picker = host.WaitForPicker(number);
        Assert.Equal(StudentPicker.CheckStudentMessage, host.Top.msgTxt.Value);
        return picker;
    }

    private static Student SelectedStudent(DynamicFilterPopup picker)
    {
        // Single also asserts the preselection: it throws when no student, or more than one, is
        // switched on.
        var on = picker.Toggles.Single(t => t.Toggle.IsOn);
        return Assert.IsType<StudentOptions>(on.Option).data!;
    }

    // The class's exam report shows every read sheet graded against the test's key, as printed.
    private static void AssertGradedInReport(RoadHost host)
    {
        var service = AppServices.ServiceManager!;
        HomeworksDTO? list = null;
        HomeworkDetailServiceDTO? report = null;
        ExamData? test = null;
        var listener = new Listener();
        // The listeners fill the captured locals. Data of another type becomes null through the
        // cast, so the wait below times out instead of continuing with a wrong object.
        DispatchManager.Instance!.AddListener(listener, WebServiceManager.GET_HOMEWORK_LIST, e => list = e.Data as HomeworksDTO);
        DispatchManager.Instance.AddListener(listener, WebServiceManager.GET_HOMEWORK_REPORT, e => report = e.Data as HomeworkDetailServiceDTO);
        Korva.Engine.Tasks.MainThread.Post(() =>
        {
            service.GetHomeworkList(1);
            service.GetTestByQr(DemoRoadPages.TestCode, e => test = e);
        });
        Assert.True(host.StepUntil(() => list is not null && test is not null), "no homework list");
        // The same test can be listed more than once for this class, so the last match is taken;
        // its Id selects the report.
        var exam = list!.HomeWorks!.Last(h => h.TestId == 4101 && h.SubeId == EightA);
        Korva.Engine.Tasks.MainThread.Post(() => service.GetHomeworkReport(exam.Id));
        Assert.True(host.StepUntil(() => report is not null), "no report");

        var layout = DemoRoadPages.Layout();
        var fills = DemoRoadPages.Fills(layout);
        for (var i = 0; i < fills.Count; i++)
        {
            var answers = FmtPageRenderer.Expected(layout, fills[i]).Answers;
            var key = test!.CevapAnahtari;
            // Rows are matched by student number, so the report's own order does not matter;
            // fills[i] must belong to StudentNumbers[i].
            var row = report!.Raporlar!.Single(r => r.OgrenciNo.ToString() == DemoRoadPages.StudentNumbers[i]);
            Assert.True(row.Girdi);
            // Answers are compared with the key position by position, and 'O' stands for a blank.
            // With key ABCD and answers ABOC, Dogru is 2 and Bos is 1.
            Assert.Equal(answers.Where((a, q) => a == key[q]).Count(), row.Dogru);
            Assert.Equal(answers.Count(a => a == 'O'), row.Bos);
            Assert.True(row.Dogru > 2 * row.Yanlis, $"the demo class should mostly be right: {row.Dogru} right, {row.Yanlis} wrong");
        }
    }

    private sealed class Listener : IObserver
    {
        public List<object> DispatchKeys { get; } = [];

        public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);
    }
}
