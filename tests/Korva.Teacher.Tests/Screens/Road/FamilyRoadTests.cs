/*
 * Walks through the app against the demo server, with a test's printed pages given to the host:
 * sign in, read the code, choose the class, read and save each sheet, then compare the grades.
 * Each test opens the code reader in its own mode. ReadNowFor goes from the code's popup to the
 * sheet reader, ReadClass works through the sheets and AssertGraded checks the report. The order
 * is fixed, since each step starts on the screen where the one before it ended. The tests share
 * the server fixture, but each has its own RoadHost.
 */
using Korva.DemoService.Exams;
using Korva.Framework.Menus;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Varsel;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Tests.Services.Core;
using Korva.Tests.Shared;

namespace Korva.Teacher.Tests.Screens.Road;

// The classic and marked-form tests of the demo, from the code reader to the class report.
[Collection(EngineAppCollection.Name)]
public sealed class FamilyRoadTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const int Mathematics = 11;

    [Theory]
    [InlineData(DemoReadingRoads.ClassicTest, 701, false)]
    [InlineData(DemoReadingRoads.NumberedClassicTest, 801, true)]
    public void Three_classic_sheets_are_read_picked_saved_and_graded(int testId, int classId, bool numbered)
    {
        var road = DemoReadingRoads.ClassicRoad(testId);
        using var host = new RoadHost(demo.Server, demo.BaseUrl, pages: DemoReadingRoads.Pages(testId));
        host.SignIn();
        host.Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });
        Assert.True(host.StepUntil(() => host.Showing<SelectQRActionPopup>() is not null), "the test's code was not read");
        Assert.Equal(road.Code, host.Showing<SelectQRActionPopup>()!.args!.qr);
        ReadNowFor(host, classId);
        var fills = DemoReadingRoads.ClassicFills(testId);
        var layout = road.Layout();
        // The reader is compared with what the renderer expects for this layout and fill, and not
        // with the fill's canonical answers, which serve only for the grading.
        ReadClass(host, OpticReaders.Instance!.OpticReader, road.Students, numbered,
            i => ClassicPageRenderer.Expected(layout, fills[i]).Answers);
        AssertGraded(testId, road.Students, fills, layout.QuestionCount, layout.OptionsPerQuestion);
    }

    [Fact]
    public void Three_marked_forms_are_read_from_the_code_readers_form_mode_to_the_report()
    {
        using var host = new RoadHost(demo.Server, demo.BaseUrl, pages: DemoReadingRoads.Pages(DemoReadingRoads.VarselTest));
        host.SignIn();
        host.Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Varsel });
        Assert.True(host.StepUntil(() => host.Showing<SelectQRActionPopup>() is not null), "the form's exam id was not read");
        var popup = host.Showing<SelectQRActionPopup>()!;
        Assert.Equal((DemoReadingRoads.VarselCode, OpticSystem.Varsel), (popup.args!.qr, popup.args.opticSystem));
        ReadNowFor(host, classId: 801);
        var fills = DemoReadingRoads.VarselFills();
        // The marked form needs no layout: its canonical answers are compared directly, and its
        // sheets carry a student number.
        ReadClass(host, OpticReaders.Instance!.VarselReader, DemoRoadPages.StudentNumbers, numbered: true, i => fills[i].CanonicalAnswers);
        AssertGraded(DemoReadingRoads.VarselTest, DemoRoadPages.StudentNumbers, fills, VarselSheetForm.Form17.QuestionCount, VarselSheetForm.Form17.Options);
    }

    private static void ReadNowFor(RoadHost host, int classId)
    {
        // Lets the popup come to rest before the click.
        host.Settle();
        host.Click(host.Showing<SelectQRActionPopup>()!.readNowBtn.Node);
        // Waits for a filled class list and not just for the menu, because the lookup below throws
        // when no class is there.
        Assert.True(host.StepUntil(() => host.Showing<AssignExamMenu>() is { classListItems.Count: > 0 }), "no classes offered");
        var assign = host.Showing<AssignExamMenu>()!;
        // A class is recognised by the Id of its first lesson entry, while DersId on the same
        // entries names the subject.
        var item = assign.classListItems.Single(i => i.Lessons[0].Id == classId);
        item.HeaderToggle.Toggle.IsOn = true;
        host.Step();
        // LessonToggles runs parallel to Lessons, so the index of the mathematics lesson is also
        // that of its toggle. The class header is switched on a step earlier.
        item.LessonToggles[item.Lessons.FindIndex(lesson => lesson.DersId == Mathematics)].Toggle.IsOn = true;
        host.Click(assign.saveBtn.Node);
        Assert.True(host.StepUntil(() => host.Showing<OpticFormReaderMenu>() is not null), "the reader did not open");
    }

    // Each sheet: the picker opens on the sheet's student when the sheet carries a number (a sheet without a
    // number grid preselects nobody and the student is tapped), the answers are saved and the next sheet asked for.
    private static void ReadClass(RoadHost host, IOpticSheetReader reader, string[] numbers, bool numbered, Func<int, string> expected)
    {
        for (var i = 0; i < numbers.Length; i++)
        {
            // Sheets are expected in the order of the numbers, so sheet i belongs to student
            // numbers[i].
            var picker = host.WaitForPicker(numbers[i]);
            Assert.Equal(expected(i), reader.CurrentExam!.studentAnswer);
            var toggle = picker.Toggles.Single(t => t.Option is StudentOptions { data.studentNo: var no } && no == numbers[i]);
            Assert.Equal(numbered, toggle.Toggle.IsOn);
            // The count makes sure that no other student is preselected, which the check of this
            // one toggle would miss.
            Assert.Equal(numbered ? 1 : 0, picker.Toggles.Count(t => t.Toggle.IsOn));
            // A read number preselects its student and closing confirms it; otherwise a tap chooses and closes.
            if (toggle.Toggle.IsOn)
                host.Click(picker.backBtn.Node);
            else
                toggle.Toggle.IsOn = true;
            host.Settle();
            Assert.Equal(numbers[i], reader.CurrentStudent!.studentNo);
            var screen = host.Showing<OpticFormReaderMenu>()!;
            host.Click(screen.saveBtn);
            // The popup appears only after the save has gone through, so it also marks the point
            // where the next sheet may be asked for.
            Assert.True(host.StepUntil(() => host.PopupBox.IsActiveAndEnabled), "no next-sheet popup after saving " + numbers[i]);
            Assert.Equal(OpticReadModule.NextSheetMessage, host.PopupBox.msgTxt.Value);
            host.Click(host.PopupBox.okBtn!.Node);
            // Confirming must clear the student, or the next sheet would start with the previous
            // one still chosen.
            Assert.Null(reader.CurrentStudent);
        }
    }

    private void AssertGraded(int testId, string[] numbers, List<SheetFill> fills, int questions, int options)
    {
        // The key is generated again here from the test's id and size, so the expected grades do
        // not come from the report being checked.
        var key = AnswerKeys.Generate(testId, questions, options);
        var graded = DemoRoadReport.RightAnswersByStudent(demo.BaseUrl, testId);
        for (var i = 0; i < numbers.Length; i++)
        {
            // Counts the positions where answer and key agree: "ABDD" against "ABCD" gives 3.
            // Answers beyond the end of the key are left out, which also keeps the index in range.
            var right = fills[i].CanonicalAnswers.Where((a, q) => q < key.Length && a == key[q]).Count();
            Assert.Equal(right, graded[numbers[i]]);
        }
    }
}
