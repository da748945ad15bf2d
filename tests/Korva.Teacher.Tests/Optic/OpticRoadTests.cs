/*
 * Runs the teacher app headless against an in-process demo server and a virtual camera, and steps
 * it frame by frame from the test's QR page to saved sheets. InitializeAsync starts the server and
 * keeps its address, which the test gives the app for its services. The test replaces the static
 * CameraPlatform.Current, works the menus through their click handlers and calls scene.ShowNext to
 * change the page under the camera. Until moves the app's frames on between those actions, so each
 * wait is bounded and no real clock is needed. DisposeAsync stops the server before the folder
 * with its data goes.
 */
using Korva.DemoService;
using Korva.Engine.Camera;
using Korva.Framework.Menus;
using Korva.Sheets.Pages.Fmt;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Session;
using Korva.Tests.Shared;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// The whole road on the headless app, the demo service and the virtual camera: the test's QR page, read
/// now, a class, then three students' sheets read, confirmed and saved, found graded in the service.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class OpticRoadTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-road-").FullName;
    private readonly DemoServer _server = new();
    /// <summary>
    /// Empty until InitializeAsync has run. It ends in a slash, since paths such as "vimeo" are
    /// appended to it directly.
    /// </summary>
    private string _url = "";

    public async Task InitializeAsync() => _url = await _server.StartAsync(0, Path.Combine(_folder, "demo"));

    public async Task DisposeAsync()
    {
        // The order matters: pooled SQLite connections can hold the database file open after the
        // server stops, and the folder can't be deleted on Windows while they do.
        await _server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Three_sheets_are_read_saved_and_graded()
    {
        using var scene = new PhotographedPagesScene(DemoRoadPages.Build());
        var layout = SheetHost.Layout(DemoRoadPages.Template);
        var random = new Random(1);
        // The expected answers are drawn again here, so they match the printed sheets only while
        // seed, student order and number of draws stay in step with DemoRoadPages.Build.
        var sheets = DemoRoadPages.StudentNumbers
            .Select(n => (Number: n, FmtPageRenderer.Expected(layout, DemoRoadPages.Fill(layout, n, random)).Answers)).ToList();
        var host = new TestHost(new TestHostOptions { Width = 540, Height = 960, ShippedData = true, FrameSeconds = 1f / 30 });
        var app = host.App;
        var log = host.Log;
        // Current is static and outlives this test, so the old platform is kept and put back in
        // the finally block.
        var previous = CameraPlatform.Current;
        try
        {
            var registry = new CameraDeviceRegistry(log, null);
            registry.Add(new VirtualCameraDevice(new CameraDeviceInfo(CameraPlatform.VirtualCameraName, false, CameraDeviceKind.Color), scene, log.CreateLogger("camera")));
            CameraPlatform.Current = new CameraPlatform(registry, new Korva.Teacher.Tests.Camera.TestPermission(true), () => app.Time.FrameCount, log);

            ScreenTemplates.Register(app.Templates);
            var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "dev-road", "general", log.CreateLogger("session"));
            session.SetUserData(new UserDataModel { userId = 1042, programId = 7, companyId = 34, K12ClassLevel = "8", name = "Ayşe", surName = "Demir" });
            AppStartup.Start(app, new ServiceOptions { Domain = _url, ZerinDomain = _url, VimeoApi = _url + "vimeo", BusinessId = "034" }, session, null);
            host.Step(5);

            MenuManager.OpenMenu(AppMenu.CodeReadMenu, MenuMode.Additive, new CodeReadParam { opticSystem = OpticSystem.Fmt_Classic });
            var popup = Until(host, () => host.Showing<SelectQRActionPopup>());
            // The popup carries the decoded text, so this also proves that the first page went
            // through the camera and the decoder.
            Assert.Equal(DemoRoadPages.TestCode, popup.args!.qr);
            popup.OnClick_ReadNowBtn();

            // The menu can be on screen before its classes have loaded; an empty list counts as
            // not found and the stepping goes on.
            var assign = Until(host, () => host.Showing<AssignExamMenu>() is { classListItems.Count: > 0 } m ? m : null);
            var eightA = assign.classListItems.First(i => i.Lessons[0].Id == 801);
            // 8-A already has the test as homework, so its lesson shows ticked; the teacher picks it anew.
            eightA.LessonToggles[0].Toggle.IsOn = false;
            eightA.LessonToggles[0].Toggle.IsOn = true;
            Assert.Single(assign.SelectedLessons);
            assign.OnClick_SaveBtn();

            var reader = Until(host, () => host.Showing<OpticFormReaderMenu>());
            var optic = OpticReaders.Instance!.OpticReader;
            Assert.Equal(8, optic.Students.Count);
            var saved = 0;
            // Counts saves over the whole run. Each round compares with its own starting value:
            // for the second sheet before is 1 and the wait ends at 2.
            EventProbe.Listen(OpticReadEvent.SaveSuccess, () => saved++);
            // Takes the QR page away only once the reader menu is open, so the first sheet meets a
            // reader that is ready for it.
            scene.ShowNext();
            foreach (var sheet in sheets)
            {
                var picker = Until(host, () => host.Showing<DynamicFilterPopup>());
                // The read number may be padded with zeros on the left while the sheet's own
                // number is not, so the padding is cut before comparing.
                Assert.Equal(sheet.Number, optic.StudentNo.TrimStart('0'));
                Assert.Equal(sheet.Answers, optic.CurrentExam!.studentAnswer);
                // Closing the picker without a tap confirms the preselected student.
                picker.OnCloseAction();
                Until(host, () => reader.saveBtn!.ActiveSelf ? reader : null);
                Assert.Equal(sheet.Number, optic.CurrentStudent!.studentNo);
                // Taken before the click, so a save that completes within the click itself is
                // still noticed.
                var before = saved;
                reader.OnClick_SaveBtn();
                Until(host, () => saved > before ? reader : null);
                var box = (NotificationBase)MenuManager.Instance!.notificationPopup!;
                Assert.Equal(OpticReadModule.NextSheetMessage, box.msgTxt.Value);
                scene.ShowNext(); // the next sheet goes under the camera before "Tamam"
                box.OnClick_OkBtn();
                host.Step(2);
                Assert.Null(optic.CurrentStudent);
            }

            var graded = DemoRoadReport.RightAnswersByStudent(_url, 4101);
            foreach (var sheet in sheets)
                Assert.True(graded.ContainsKey(sheet.Number), sheet.Number);
        }
        finally
        {
            // The app goes first, because the platform being replaced reads its frame count from
            // app.Time.
            host.Dispose();
            CameraPlatform.Current = previous;
        }
    }

    /// <summary>
    /// Steps once before the first look, so the effect of the preceding click is in place, then
    /// steps until found returns something. If the host gives up, the exception names the awaited
    /// type, which tells which screen was missing.
    /// </summary>
    private static T Until<T>(TestHost host, Func<T?> found) where T : class
    {
        T? value = null;
        host.Step();
        return host.StepUntil(() => (value = found()) is not null) ? value! : throw new TimeoutException($"{typeof(T).Name} did not come");
    }
}
