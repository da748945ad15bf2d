using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.DemoService;
using Korva.Engine.Camera;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// The main thread's CPU time per UI frame of the reader screen, the whole app on the headless backend at 60
/// frames a second of wall time, against the demo service, with the virtual camera filming a class's sheets as
/// a teacher holds them up: three sheets read, confirmed and saved, for the FMT, classic and marked-form tests.
/// Before each sheet the camera films an empty desk for a second and, for the tests with a QR page, the test's
/// QR page for a second (its code matches, so the sheet search runs and refuses it). Frames are told apart by
/// what the live camera films, the frame whose read ends in the sheet shown, and the rest (picker, save,
/// popups). The first sheet runs much of the code for the first time (compiled on first use), so the table is
/// over the second and third sheets and the first one's slowest frames are a line of their own. The table is
/// printed at the end.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class ReaderUiFrameBenchmarks
{
    private const float FrameSeconds = 1f / 60;
    private const int EightA = 801;
    private const int SevenA = 701;
    private const int Mathematics = 11;

    private static readonly Dictionary<int, string> Tables = [];

    [Params(DemoReadingRoads.FmtTest, DemoReadingRoads.ClassicTest, DemoReadingRoads.VarselTest)]
    public int Test { get; set; }

    [Benchmark]
    public string Frames()
    {
        var data = Directory.CreateTempSubdirectory("korva-ui-bench-").FullName;
        var server = new DemoServer();
        var url = server.StartAsync(0, data).GetAwaiter().GetResult();
        try
        {
            var frames = ReadThreeSheets(url);
            Tables[Test] = Summary(frames);
            return Tables[Test];
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Tables.TryGetValue(Test, out var table))
        {
            Console.WriteLine();
            Console.WriteLine(table);
        }
    }

    private List<UiFrame> ReadThreeSheets(string url)
    {
        var previousCamera = CameraPlatform.Current;
        using var host = new TestHost(new TestHostOptions { Width = 540, Height = 960, ShippedData = true, FrameSeconds = FrameSeconds, LoggerFactory = NullLoggerFactory.Instance });
        // The road's pages (the code reader's page, then the sheets) and an empty desk last.
        var pages = DemoReadingRoads.Pages(Test);
        pages.Add(new PageScene(new PrintPage(), seed: 5));
        using var scene = new PhotographedPagesScene(pages);
        var registry = new CameraDeviceRegistry(NullLoggerFactory.Instance, null);
        var device = new VirtualCameraDevice(new CameraDeviceInfo(CameraPlatform.VirtualCameraName, false, CameraDeviceKind.Color), scene, NullLogger.Instance);
        registry.Add(device);
        CameraPlatform.Current = new CameraPlatform(registry, new DesktopCameraPermission(), () => host.App.Time.FrameCount, NullLoggerFactory.Instance)
        {
            PreferredDeviceName = device.Info.Name,
        };
        try
        {
            ScreenTemplates.Register(host.App.Templates);
            ConfigManager.UseServer(url);
            var session = new UserSession(new EngineSessionStorage(host.App.SecurePrefs), new EngineSessionStorage(host.App.Prefs), host.App.Device.DeviceId, vimeoGeneralToken: "");
            AppStartup.Start(host.App, ServiceOptions.ForCurrentCompany(url, url + "vimeo"), session, pushClient: null);
            var road = new Road(host, scene);
            road.SignIn();
            road.OpenReader(Test);
            return road.ReadSheets(Test == DemoReadingRoads.ClassicTest ? DemoReadingRoads.ClassicStudents : DemoRoadPages.StudentNumbers,
                codePageFirst: Test != DemoReadingRoads.VarselTest);
        }
        finally
        {
            CameraPlatform.Current = previousCamera;
        }
    }

    private static string Summary(List<UiFrame> all)
    {
        var frames = all.Where(f => f.Sheet > 0).ToList();
        var cold = all.Where(f => f.Sheet == 0).OrderByDescending(f => f.CpuMs).Take(5);
        static string Row(string name, List<UiFrame> of)
        {
            if (of.Count == 0)
                return $"| {name} | 0 | | | | |";
            var cpu = of.Select(f => f.CpuMs).Order().ToArray();
            var wall = of.Select(f => f.WallMs).Order().ToArray();
            return FormattableString.Invariant(
                $"| {name} | {of.Count} | {cpu[cpu.Length / 2]:F2} | {cpu[(int)(cpu.Length * 0.95)]:F2} | {cpu[^1]:F2} | {wall[wall.Length / 2]:F2} |");
        }
        return string.Join("\n",
            "| frames | count | main-thread CPU ms, median | 95th percentile | max | wall ms, median |",
            "|---|---|---|---|---|---|",
            Row("camera live: an empty desk", [.. frames.Where(f => f.Kind == FrameKind.Desk)]),
            Row("camera live: the test's QR page (code matches, no sheet)", [.. frames.Where(f => f.Kind == FrameKind.CodePage)]),
            Row("camera live: the sheet, until read", [.. frames.Where(f => f.Kind == FrameKind.Sheet)]),
            Row("the read that ends in the sheet shown", [.. frames.Where(f => f.Kind == FrameKind.Read)]),
            Row("picker, save and popups", [.. frames.Where(f => f.Kind == FrameKind.Other)]),
            Row("all", frames),
            "",
            "Slowest frames of sheets 2 and 3 (what the screen was doing, main-thread CPU ms): " + Slowest(frames.OrderByDescending(f => f.CpuMs).Take(8)),
            "Slowest frames of the first sheet: " + Slowest(cold));
        static string Slowest(IEnumerable<UiFrame> of) =>
            string.Join(", ", of.Select(f => FormattableString.Invariant($"{f.Kind} {f.CpuMs:F1}")));
    }

    private enum FrameKind
    {
        Desk,
        CodePage,
        Sheet,
        Read,
        Other,
    }

    private readonly record struct UiFrame(int Sheet, FrameKind Kind, double CpuMs, double WallMs);

    // The teacher's road through the screens, every frame paced at 60 a second of wall time and measured.
    private sealed class Road(TestHost host, PhotographedPagesScene scene)
    {
        private const int CodePage = 0;
        private const int FramesPerSecond = 60;
        private readonly List<UiFrame> _frames = [];
        private readonly Stopwatch _pace = Stopwatch.StartNew();
        private int _sheet;

        public void SignIn()
        {
            var login = Until(() => host.Showing<LoginMenu>(), "no sign-in screen");
            login.userNameTxt.Text = "ogretmen";
            login.passTxt.Text = "korva";
            login.OnClick_LoginBtn();
            Until(() => AppServices.Session?.ClientDetail.userId == 1042 ? login : null, "not signed in");
        }

        public void OpenReader(int test)
        {
            var system = test == DemoReadingRoads.VarselTest ? OpticSystem.Varsel : OpticSystem.Fmt_Classic;
            Korva.Engine.Tasks.MainThread.Post(() => MenuManager.OpenMenu(AppMenu.CodeReadMenu, MenuMode.Additive, new CodeReadParam { opticSystem = system }));
            var popup = Until(() => host.Showing<SelectQRActionPopup>(), "the test's code was not read");
            Settle();
            // The code's page is taken away (a marked form's would be read as a sheet once the reader opens).
            Show(scene.Count - 1);
            Click(popup.readNowBtn.Node);
            var assign = Until(() => host.Showing<AssignExamMenu>() is { classListItems.Count: > 0 } m ? m : null, "no classes offered");
            var classId = test == DemoReadingRoads.ClassicTest ? SevenA : EightA;
            var item = assign.classListItems.Single(i => i.Lessons[0].Id == classId);
            item.HeaderToggle.Toggle.IsOn = true;
            Frame(FrameKind.Other);
            item.LessonToggles[item.Lessons.FindIndex(lesson => lesson.DersId == Mathematics)].Toggle.IsOn = true;
            Click(assign.saveBtn.Node);
            Until(() => host.Showing<OpticFormReaderMenu>(), "the reader did not open");
            _frames.Clear();
        }

        public List<UiFrame> ReadSheets(string[] numbers, bool codePageFirst)
        {
            for (var i = 0; i < numbers.Length; i++)
            {
                _sheet = i;
                var number = numbers[i];
                var screen = host.Showing<OpticFormReaderMenu>()!;
                Film(scene.Count - 1, FrameKind.Desk, FramesPerSecond, screen);
                if (codePageFirst)
                    Film(CodePage, FrameKind.CodePage, FramesPerSecond, screen);
                Show(1 + i);
                var picker = ReadUntilPicker(screen, number);
                Settle();
                var toggle = picker.Toggles.Single(t => t.Option is StudentOptions { data.studentNo: var no } && no == number);
                if (toggle.Toggle.IsOn)
                    Click(picker.backBtn.Node);
                else
                    toggle.Toggle.IsOn = true;
                Settle();
                Click(screen.saveBtn);
                // The saved sheet is taken away.
                Show(scene.Count - 1);
                var box = (NotificationBase)MenuManager.Instance!.notificationPopup!;
                Until(() => box.IsActiveAndEnabled ? box : null, "no next-sheet popup after saving " + number);
                Settle();
                Click(box.okBtn!.Node);
                Settle();
            }
            return _frames;
        }

        private void Show(int page)
        {
            for (var i = 0; i < scene.Count && scene.Current != page; i++)
                scene.ShowNext();
        }

        // The camera films a page that must not be read, frame after frame.
        private void Film(int page, FrameKind kind, int frames, OpticFormReaderMenu screen)
        {
            Show(page);
            for (var i = 0; i < frames; i++)
            {
                Frame(kind);
                if (screen.formImage.Node.ActiveSelf || host.TopPopup is not null)
                    throw new InvalidOperationException($"page {page} was taken for a sheet in frame {i} (popup: {host.TopPopup?.GetType().Name ?? "none"})");
            }
        }

        // Live frames until the sheet is read: the frame that puts the read sheet on screen is the read.
        private DynamicFilterPopup ReadUntilPicker(OpticFormReaderMenu screen, string number)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until)
            {
                var live = !screen.formImage.Node.ActiveSelf && host.TopPopup is null;
                var frame = Frame(live ? FrameKind.Sheet : FrameKind.Other);
                if (live && screen.formImage.Node.ActiveSelf)
                    _frames[^1] = frame with { Kind = FrameKind.Read };
                if (host.Showing<DynamicFilterPopup>() is { } picker)
                    return picker;
            }
            throw new InvalidOperationException("no student picker for " + number);
        }

        private T Until<T>(Func<T?> found, string failure)
            where T : class
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until)
            {
                if (found() is { } value)
                    return value;
                Frame(FrameKind.Other);
            }
            throw new InvalidOperationException(failure);
        }

        private void Click(Node node)
        {
            host.Input.Click(node);
            Frame(FrameKind.Other);
        }

        // Popups slide in and out in half a second.
        private void Settle()
        {
            for (var i = 0; i < FramesPerSecond * 7 / 10; i++)
                Frame(FrameKind.Other);
        }

        private UiFrame Frame(FrameKind kind)
        {
            var start = _pace.Elapsed.TotalMilliseconds;
            var cpu = ThreadClock.NowMs();
            host.Step();
            var frame = new UiFrame(_sheet, kind, ThreadClock.NowMs() - cpu, _pace.Elapsed.TotalMilliseconds - start);
            _frames.Add(frame);
            var rest = FrameSeconds * 1000 - frame.WallMs;
            if (rest > 1)
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            return frame;
        }
    }
}
