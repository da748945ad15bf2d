/*
 * Checks that answer sets are kept when the service does not confirm them, are sent again later,
 * and end up stored once per student. One test runs the full app twice over the same storage
 * folder, with connections dropped during the first run; the other drives AnswerSaveQueue without
 * screens against a late answer. Both delete the class's stored answers first and then read the
 * demo service's SQLite database to see what really arrived. The demo server is shared through the
 * class fixture, so each test clears its fault rule in a finally block.
 */
using Korva.DemoService.Faults;
using Korva.Framework.Menus;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;
using Korva.Teacher.Tests.Services.Session;
using Korva.Testing;
using Microsoft.Data.Sqlite;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Teacher.Tests.Screens.Road;

// Saves against a demo service that drops them or answers too late: nothing is lost and nobody is graded twice.
[Collection(EngineAppCollection.Name)]
public sealed class SaveQueueRoadTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const string SaveEndpoint = "OgrenciTestCevapKaydet";
    private const int EightA = 801;
    private const int Mathematics = 11;
    /// <summary>
    /// This order is used for the filmed sheets, the saves and the expected database rows alike, so
    /// changing it changes all three.
    /// </summary>
    private static readonly string[] Five = ["1801", "1802", "1803", "1804", "1805"];

    [Fact]
    public void Five_saves_the_service_drops_survive_a_restart_and_are_graded_once_each_in_order_after_the_next_sign_in()
    {
        var folder = Directory.CreateTempSubdirectory("korva-queue-road-").FullName;
        var layout = DemoRoadPages.Layout();
        var random = new Random(5);
        // The fixed seed makes the marks repeatable. ToList matters because the fills share one
        // Random: enumerating the query again would draw new marks, and the final comparison would
        // no longer match the filmed pages.
        var fills = Five.Select(number => DemoRoadPages.Fill(layout, number, random)).ToList();
        List<PageScene> pages = [PageScene.QrPage(DemoRoadPages.TestCode, DemoRoadPages.TestTitle, 5),
            .. fills.Select((fill, i) => new PageScene(FmtPageRenderer.Render(layout, DemoRoadPages.TestCode, fill), 6 + i))];
        try
        {
            ForgetSaves();
            // Without a Times limit the rule stays until it is cleared, so it covers all five
            // saves and any repeated sends while the first host runs.
            demo.Server.Faults.Set(SaveEndpoint, FaultRule.DropConnection());
            using (var host = new RoadHost(demo.Server, demo.BaseUrl, folder, pages))
            {
                host.SignIn();
                var reader = OpenReader(host);
                var screen = host.Showing<OpticFormReaderMenu>()!;
                foreach (var number in Five)
                {
                    // Closing the picker confirms the student it preselected from the sheet; the
                    // assertion after Settle proves it is the expected one.
                    host.Click(host.WaitForPicker(number).backBtn.Node);
                    host.Settle();
                    Assert.Equal(number, reader.CurrentStudent!.studentNo);
                    host.Click(screen.saveBtn);

                    // Kept, and the teacher reads on.
                    Assert.True(host.StepUntil(() => host.PopupBox.IsActiveAndEnabled), "no popup after saving " + number);
                    Assert.Equal(LanguageManager.GetText("OpticReader_SaveQueued"), host.PopupBox.msgTxt.Value);
                    host.Click(host.PopupBox.okBtn!.Node);
                }
                Assert.Equal(5, AppServices.SaveQueue!.Count);
                Assert.True(screen.savesWaitingTxt.Node.Parent!.ActiveSelf);
                Assert.Contains("5", screen.savesWaitingTxt.Value);
                // An empty table shows that the five sets exist only on the app's side, so what is
                // graded later must come from the kept saves.
                Assert.Empty(Graded());
            }
            // The app has quit; the service takes saves again.
            demo.Server.Faults.Clear(SaveEndpoint);
            // Clearing the fault stores nothing by itself, as no app is running; the rows can only
            // come from the second host.
            Assert.Empty(Graded());

            // The same folder is passed again, which is how this start finds the saves the first
            // one stored. The first host must be disposed before this.
            using (var host = new RoadHost(demo.Server, demo.BaseUrl, folder, pages))
            {
                Assert.True(host.StepUntil(() => AppServices.SaveQueue is not null));
                Assert.Equal(0, AppServices.SaveQueue!.Count);   // nobody signed in: nothing is loaded or sent
                host.SignIn();
                Assert.True(host.StepUntil(() => host.Showing<MainMenuScreen>() is not null), "no main menu");
                // An empty queue is not enough, because the count is also 0 before the kept saves
                // are loaded. Five stored rows show that they were loaded and sent.
                Assert.True(host.StepUntil(() => AppServices.SaveQueue!.Count == 0 && Graded().Count == Five.Length), "the kept saves were not sent");
            }

            var graded = Graded();
            // Comparing the whole sequence checks order and uniqueness together: a save stored
            // twice would give a sixth row and fail.
            Assert.Equal(Five, graded.Select(g => g.Number));
            for (var i = 0; i < Five.Length; i++)
                Assert.Equal(FmtPageRenderer.Expected(layout, fills[i]).Answers, graded[i].Answers);
        }
        finally
        {
            demo.Server.Faults.Clear(SaveEndpoint);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_save_sent_again_after_a_time_out_whose_first_send_was_stored_leaves_the_student_graded_once()
    {
        using var main = new TestMainThread();
        var folder = Directory.CreateTempSubdirectory("korva-queue-timeout-").FullName;
        var log = new RecordingLogger();
        var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "device-q", "");
        // The service's timeout of one second is shorter than the 2500 ms delay set below, so the
        // app gives up on a request that the server still completes.
        var service = main.Invoke(() => new WebServiceManager(new ServiceOptions
        {
            Domain = demo.BaseUrl, ZerinDomain = demo.BaseUrl, VimeoApi = demo.BaseUrl + "vimeo",
            RequestTimeout = TimeSpan.FromSeconds(1),
        }, new RecordingServiceHost(), session, log: log));
        try
        {
            var keys = new Korva.Engine.Storage.EncryptedKeyValueStore(Path.Combine(folder, "s.json"), Path.Combine(folder, "keys"), "korva-tests", log);
            var queue = main.Invoke(() => new AnswerSaveQueue(service, new SaveQueueStore(Path.Combine(folder, "q"), keys, log), _ => { }, k => k, log));
            // The queue is signed in before anything is saved, with the same user id that
            // RoadHost.SignIn waits for.
            main.Invoke(() => queue.SignedIn(1042));
            ForgetSaves();
            var (student, key) = StudentAndKey("1806");
            // The last two answers are replaced by blanks, keeping the length: a key ending in
            // ...CDAB becomes ...CDOO. The key must have at least two characters.
            var answers = key[..^2] + "OO";

            // The service stores the save after the app has given up waiting for it.
            demo.Server.Faults.Set(SaveEndpoint, FaultRule.Delay(2500) with { Times = 1 });
            // The callback adds outcomes while the test thread polls the count, hence a concurrent
            // collection.
            var outcomes = new System.Collections.Concurrent.ConcurrentQueue<SaveOutcome>();
            main.Invoke(() => queue.Save(new ExamData { Id = DemoRoadPages.TestId, TurId = 1 }, student, answers, (o, _) => outcomes.Enqueue(o)));
            Eventually.Until(() => outcomes.Count == 1);
            Assert.Equal(SaveOutcome.Waiting, outcomes.Single());
            // The late row must be in the database before Flush. Otherwise the second send could
            // arrive first, and the test would not cover a repeat of a save already stored.
            Eventually.Until(() => Graded().Any(g => g.Number == "1806"), 10);

            main.Invoke(queue.Flush);
            // The queue reaches 0 only when the repeated save has left it, so the row count below
            // is taken after the second send.
            Eventually.Until(() => main.Invoke(() => queue.Count) == 0, 10);

            var rows = Graded().Where(g => g.Number == "1806").ToList();
            // Assert.Single fails on a second row for the student, and the remaining row must hold
            // the answers that were sent.
            Assert.Equal(answers, Assert.Single(rows).Answers);
        }
        finally
        {
            demo.Server.Faults.Clear(SaveEndpoint);
            main.Invoke(service.Dispose);
            Directory.Delete(folder, recursive: true);
        }
    }

    // From the test's QR page to the reader screen of 8-A's Matematik.
    private static OpticReadModule OpenReader(RoadHost host)
    {
        host.Open(AppMenu.CodeReadMenu, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });
        Assert.True(host.StepUntil(() => host.Showing<SelectQRActionPopup>() is not null), "the test's code was not read");
        host.Settle();
        host.Click(host.Showing<SelectQRActionPopup>()!.readNowBtn.Node);
        Assert.True(host.StepUntil(() => host.Showing<AssignExamMenu>() is { classListItems.Count: > 0 }), "no classes offered");
        var assign = host.Showing<AssignExamMenu>()!;
        var eightA = assign.classListItems.Single(item => item.Lessons[0].Id == EightA);
        eightA.HeaderToggle.Toggle.IsOn = true;
        host.Step();
        eightA.LessonToggles[eightA.Lessons.FindIndex(lesson => lesson.DersId == Mathematics)].Toggle.IsOn = true;
        host.Click(assign.saveBtn.Node);
        Assert.True(host.StepUntil(() => host.Showing<OpticFormReaderMenu>() is not null), "the reader did not open");
        // The module is fetched only after the reader menu shows, and callers use it to see which
        // student the current sheet belongs to.
        return OpticReaders.Instance!.OpticReader;
    }

    // The demo test's answer sets, in the order the service first stored them.
    private List<(string Number, string Answers)> Graded()
    {
        // Each call opens a new connection, so a polling caller sees rows the server has committed
        // since the last call.
        using var db = Open();
        using var command = db.CreateCommand();
        command.CommandText = """
            SELECT s.number, x.answers FROM answer_save x JOIN student s ON s.id = x.student_id
            WHERE x.test_id = $t AND s.class_id = $c ORDER BY x.id
            """;
        command.Parameters.AddWithValue("$t", DemoRoadPages.TestId);
        command.Parameters.AddWithValue("$c", EightA);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    // The demo seeds answer sets of the class's first students: the test starts from none.
    private void ForgetSaves()
    {
        // This connection is writable, unlike the one from Open, because it deletes rows.
        using var db = new SqliteConnection($"Data Source={demo.Server.DatabasePath};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        // Only rows of this test and this class are removed; other seeded answers stay.
        command.CommandText = "DELETE FROM answer_save WHERE test_id = $t AND student_id IN (SELECT id FROM student WHERE class_id = $c)";
        command.Parameters.AddWithValue("$t", DemoRoadPages.TestId);
        command.Parameters.AddWithValue("$c", EightA);
        command.ExecuteNonQuery();
    }

    private (Student Student, string Key) StudentAndKey(string number)
    {
        using var db = Open();
        using var command = db.CreateCommand();
        // One row carries the student's id, the program id of the class and the test's answer key,
        // read below by column position.
        command.CommandText = """
            SELECT s.id, c.program_id, (SELECT answer_key FROM test WHERE id = $t) FROM student s
            JOIN class_branch c ON c.id = s.class_id WHERE s.class_id = $c AND s.number = $n
            """;
        command.Parameters.AddWithValue("$t", DemoRoadPages.TestId);
        command.Parameters.AddWithValue("$c", EightA);
        command.Parameters.AddWithValue("$n", number);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "no student " + number);
        return (new Student { id = reader.GetInt32(0), programId = reader.GetInt32(1), k12Seviye = "8", studentNo = number }, reader.GetString(2));
    }

    private SqliteConnection Open()
    {
        // Read-only mode keeps these checks from changing the server's data or creating a missing
        // file. With pooling off, disposing the connection closes the file instead of keeping it
        // open in a pool.
        var db = new SqliteConnection($"Data Source={demo.Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        return db;
    }
}
