using BenchmarkDotNet.Attributes;
using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using MainMenuScreen = Korva.Teacher.Screens.MainMenu.MainMenu;

namespace Korva.Benchmarks.MainMenu;

/// <summary>
/// The main menu built from its real template on the headless backend: a frame of the shown screen, and a
/// lessons answer filling the pooled rows (the rows are made once and reused on every later answer).
/// </summary>
[MemoryDiagnoser]
public class LessonsListBenchmarks
{
    private ScreenBenchApp _app = null!;
    private MainMenuScreen _menu = null!;
    private ObserverParam _answer = null!;

    [Params(6, 30)]
    public int Lessons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _app = new ScreenBenchApp();
        var screen = _app.Show(MainMenuTemplate.Build());
        _menu = screen.GetComponent<MainMenuScreen>()!;
        _menu.OnShowBefore(null);
        var lessons = new LessonsModel { status = true, OgretmenDersler = [] };
        for (var i = 0; i < Lessons; i++)
        {
            lessons.OgretmenDersler.Add(new TeacherLesson
            {
                DersAdi = i % 2 == 0 ? "Matematik" : "Matematik Uygulamaları",
                lms_Subeler = new LmsSubeler { SinifAdi = "8. Sınıf", SubeAdi = "8-" + (char)('A' + i % 4) },
            });
        }
        _answer = new ObserverParam(WebServiceManager.GET_TEACHER_LESSONS, lessons, null);
        _menu.GetTeacherLessonsResult(_answer);
        _app.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    /// <summary>One frame of the shown main menu with nothing changing.</summary>
    [Benchmark]
    public void IdleFrame() => _app.Step();

    /// <summary>A lessons answer refilling the pooled rows, then the frame that lays them out and draws them.</summary>
    [Benchmark]
    public void RefillRowsAndDraw()
    {
        _menu.GetTeacherLessonsResult(_answer);
        _app.Step();
    }
}
