using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Engine.Controls;
using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.QuestionPool;

/// <summary>
/// The question pool, the longest list screen, built from its real template on the headless backend and
/// answered with 200 tests: a frame of the shown list with nothing changing, and a frame while it scrolls.
/// The rows are pooled: they are made by the answer, and neither frame makes or drops any.
/// </summary>
[MemoryDiagnoser]
public class QuestionPoolListBenchmarks
{
    private const float Frame = 1f / 60;
    private const float ScrollStep = 37;
    private string _folder = "";
    private EngineApp _app = null!;
    private ScrollList _scroll = null!;
    private float _direction = 1;
    private float _range;

    [Params(20, 200)]
    public int Tests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("korva-bench-").FullName;
        _app = new EngineApp(new HeadlessBackend(1080, 1920), new EngineOptions
        {
            PersistentDataPath = _folder,
            ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data"),
            LoggerFactory = NullLoggerFactory.Instance,
        });
        var screen = QuestionPoolMenuTemplate.Build();
        var menu = screen.GetComponent<QuestionPoolMenu>()!;
        _app.Root.AddChild(screen);
        _app.Step(Frame);
        menu.OnShowBefore(null);
        var pool = new QuestionPoolDTO { status = true, SoruHavuzuTestList = [] };
        for (var i = 0; i < Tests; i++)
        {
            pool.SoruHavuzuTestList.Add(new QuestionPoolItemDTO
            {
                Id = 4000 + i, TestId = 4000 + i, TestAdi = $"8. Sınıf Matematik Tarama Testi {i + 1}",
                Aciklama = $"Çarpanlar ve katlar, üslü ifadeler ({20 + i % 4 * 20} soru)", SeviyeId = 8, SeviyeAdi = "8. Sınıf",
                DersId = 11, DersAdi = "Matematik", TarihString = $"{1 + i % 28:00}.{1 + i % 12:00}.2026",
                Tarih = new DateTime(2026, 1 + i % 12, 1 + i % 28), Atanmis = i % 3 == 0,
            });
        }
        menu.GetQuestionPoolResult(new ObserverParam(WebServiceManager.GET_QUESTION_POOL, pool, null));
        _scroll = menu.listScroll!;
        _app.Step(Frame, 3);
        _range = _scroll.ScrollRange.Y;
        if (menu.Rows.Count(r => r.ActiveSelf) != Tests)
            throw new InvalidOperationException("the pool does not list every test");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One frame of the shown list with nothing changing.</summary>
    [Benchmark]
    public void IdleFrame() => _app.Step(Frame);

    /// <summary>The list moved by a step, back and forth over its whole length, and the frame that lays it out and draws it.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        var y = _scroll.ScrollOffset.Y + _direction * ScrollStep;
        if (y < 0 || y > _range)
        {
            _direction = -_direction;
            y = Math.Clamp(y, 0, _range);
        }
        _scroll.ScrollOffset = new Vector2(0, y);
        _app.Step(Frame);
    }
}
