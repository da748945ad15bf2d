using Korva.DemoService;
using Korva.DemoService.Faults;
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace Korva.EndToEnd.Tests.Screens;

/// <summary>
/// A sheet whose number belongs to nobody in the class, in the real window: the picker preselects nobody and
/// says why, closing it confirms nobody, and only the student the teacher taps is saved and graded.
/// </summary>
public sealed class StudentPickerWindowTests
{
    private const string Menus = "Root/MenuManager/Menus/";
    private const string Popups = "Root/MenuManager/Popups/";
    private const string Picker = Popups + "DynamicFilterPopup";
    private const string Reader = Menus + "OpticFormReaderMenu";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    private const string Message = "Root/MenuManager/NotifyPopup/Card/Message";
    private const string NextSheetOk = "Root/MenuManager/NotifyPopup/Card/Buttons/OkBtn";
    private const string PickerClose = Picker + "/Content/Body/Header/CloseBtn";

    // The read student is preselected: closing the picker confirms them; then save.
    private static void ConfirmAndSave(AppProcess app, Action beforeSave)
    {
        app.WaitForNode(n => n.Path == PickerClose && n.IsShown, Long);
        AppProcess.Frames(50);
        app.Click(PickerClose);
        AppProcess.Frames(50);
        beforeSave();
        app.Click(Reader + "/Foot/Buttons/SaveBtn");
    }

    private static string Shot(AppProcess app, string name) => app.ShotPath(name);

    [Fact]
    public async Task A_sheet_whose_number_matches_no_student_is_saved_only_for_the_student_tapped()
    {
        var data = Directory.CreateTempSubdirectory("korva-picker-service-");
        await using var server = new DemoServer();
        var url = await server.StartAsync(0, data.FullName);
        // The first filmed sheet bubbles 1801; in this class that student now has number 1800.
        using (var db = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var renumber = db.CreateCommand();
            renumber.CommandText = "UPDATE student SET number = '1800' WHERE class_id = 801 AND number = '1801'";
            Assert.Equal(1, renumber.ExecuteNonQuery());
        }
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--camera", "virtual", "--login", "ogretmen:korva", "--server", url);

        app.OpenCodeReader();
        app.ReadNow();
        app.SaveExamFor("8. Sınıf(8-A)");

        // The picker says why nothing is chosen.
        var why = app.WaitForNode(n => n.Path == Picker + "/Content/Body/Message/MessageTxt" && n.IsShown, Long);
        Assert.Contains(why.Texts, t => t.Contains("Numara bulunamadı: 1 8 0 1."));
        AppProcess.Frames(50);
        Assert.DoesNotContain(app.ReadTree(), n => n.Path.StartsWith(Picker, StringComparison.Ordinal) && n.Path.EndsWith("OptionItem/On") && n.IsShown);
        app.Screenshot(Shot(app, "optic-reader-number-not-found.png"));

        // A tap beside the picker closes it and confirms nobody: nothing can be saved.
        app.Click(270, 400);
        AppProcess.Frames(80);
        var tree = app.ReadTree();
        Assert.DoesNotContain(tree, n => n.Path == Picker + "/Content" && n.IsShown);
        Assert.DoesNotContain(tree, n => n.Path == Reader + "/Foot/Buttons/SaveBtn" && n.IsShown);
        Assert.Contains(tree, n => n.Path == Reader + "/Foot/StudentBtn/Label" && n.IsShown && n.Texts.Any(t => t.StartsWith("Öğrenci seçilmedi")));

        // The teacher taps the student bar, then the student: now the sheet is saved for that student.
        app.Click(Reader + "/Foot/StudentBtn");
        static bool IsRow(DumpedNode n) => n.Path.StartsWith(Picker, StringComparison.Ordinal) && n.Path.EndsWith("OptionItem/Label")
            && n.IsShown && n.Texts.Any(t => t.StartsWith("1800 "));
        app.WaitForNode(IsRow, Long);
        // The sheet slides in and settles first; the row is taken where it rests.
        AppProcess.Frames(80);
        var row = app.ReadTree().First(IsRow);
        app.Click(row.Center.X, row.Center.Y);
        app.WaitForNode(n => n.Path == Reader + "/Foot/Buttons/SaveBtn" && n.IsShown, Long);
        AppProcess.Frames(20);
        Assert.Contains(app.ReadTree(), n => n.Path == Reader + "/Foot/StudentBtn/Label" && n.IsShown && n.Texts.Any(t => t.StartsWith("1800 ")));
        app.Screenshot(Shot(app, "optic-reader-student-tapped.png"));
        app.Click(Reader + "/Foot/Buttons/SaveBtn");
        var message = app.WaitForNode(n => n.Path == Message && n.IsShown, Long);
        Assert.Contains("Sonraki Optik formu hazırlayıp okutabilirsiniz.", message.Texts);
        Assert.Equal(["1800"], DemoRoadReport.RightAnswersByStudent(url, 4101).Keys);
        AppProcess.Frames(10);
        app.Click(NextSheetOk);

        // The next sheet's save finds no service: it is kept, the screen says how many wait, reading goes on.
        ConfirmAndSave(app, () => server.Faults.Set("OgrenciTestCevapKaydet", FaultRule.DropConnection()));
        message = app.WaitForNode(n => n.Path == Message && n.IsShown, Long);
        Assert.Contains(message.Texts, t => t.StartsWith("Sunucuya ulaşılamadı"));
        AppProcess.Frames(10);
        app.Click(NextSheetOk);
        var waiting = app.WaitForNode(n => n.Path == Reader + "/Middle/SavesWaiting/Label" && n.IsShown, Long);
        Assert.Contains("Gönderilmeyi bekleyen kayıt: 1", waiting.Texts);

        // The service is back: the third save sends the kept one first, then its own.
        ConfirmAndSave(app, () =>
        {
            app.Screenshot(Shot(app, "optic-reader-saves-waiting.png"));
            server.Faults.Clear("OgrenciTestCevapKaydet");
        });
        message = app.WaitForNode(n => n.Path == Message && n.IsShown && n.Texts.Contains("Sonraki Optik formu hazırlayıp okutabilirsiniz."), Long);
        AppProcess.Frames(20);
        Assert.DoesNotContain(app.ReadTree(), n => n.Path == Reader + "/Middle/SavesWaiting" && n.IsShown);
        Assert.Equal(["1800", "1802", "1803"], DemoRoadReport.RightAnswersByStudent(url, 4101).Keys.Order());
        await server.StopAsync();
        data.Delete(recursive: true);
    }
}
