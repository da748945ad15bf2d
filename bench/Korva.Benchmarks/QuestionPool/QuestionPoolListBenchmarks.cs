using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korva.Engine.Controls;
using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;

namespace Korva.Benchmarks.QuestionPool;

/// <summary>
/// The question pool, the longest list screen, built from its real template on the headless backend and
/// answered with 200 tests: a frame of the shown list with nothing changing, and a frame while it scrolls.
/// The rows are pooled: they are made by the answer, and neither frame makes or drops any.
/// </summary>
[MemoryDiagnoser]
public class QuestionPoolListBenchmarks
{
    private const float ScrollStep = 37;
    private ScreenBenchApp _app = null!;
    private ScrollList _scroll = null!;
    private float _direction = 1;
    private float _range;

    [Params(20, 200)]
    public int Tests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _app = new ScreenBenchApp();
        var menu = _app.Show(QuestionPoolMenuTemplate.Build()).GetComponent<QuestionPoolMenu>()!;
        _app.Step();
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
        _app.Step(3);
        _range = _scroll.ScrollRange.Y;
        if (menu.Rows.Count(r => r.ActiveSelf) != Tests)
            throw new InvalidOperationException("the pool does not list every test");
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    /// <summary>One frame of the shown list with nothing changing.</summary>
    [Benchmark]
    public void IdleFrame() => _app.Step();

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
        _app.Step();
    }
}
