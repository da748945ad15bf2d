/*
 * Fills the question pool screen without a service: the menu is built from its template, opened,
 * and handed a made-up answer directly. The list it returns is what the base class then checks,
 * idles and scrolls.
 */
using Korva.Engine.Controls;
using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;

namespace Korva.Benchmarks.QuestionPool;

/// <summary>The question pool answered with its tests, idle and scrolling.</summary>
public class QuestionPoolListBenchmarks : ScrollingListBenchmarks
{
    protected override ScrollList ShowAnswered(ScreenBenchApp app, int rows)
    {
        var menu = app.Show(QuestionPoolMenuTemplate.Build()).GetComponent<QuestionPoolMenu>()!;
        // The views only exist after a frame, so one is run before the menu is opened and
        // answered.
        app.Step();
        menu.OnShowBefore(null);
        var pool = new QuestionPoolDTO { status = true, SoruHavuzuTestList = [] };
        for (var i = 0; i < rows; i++)
        {
            // Row 13 gets 20 + 1 * 20 = 40 questions and the date 14.02.2026, and is not assigned.
            // Days stop at 28, so the date is valid in every month.
            pool.SoruHavuzuTestList.Add(new QuestionPoolItemDTO
            {
                Id = 4000 + i, TestId = 4000 + i, TestAdi = $"8. Sınıf Matematik Tarama Testi {i + 1}",
                Aciklama = $"Çarpanlar ve katlar, üslü ifadeler ({20 + i % 4 * 20} soru)", SeviyeId = 8, SeviyeAdi = "8. Sınıf",
                DersId = 11, DersAdi = "Matematik", TarihString = $"{1 + i % 28:00}.{1 + i % 12:00}.2026",
                Tarih = new DateTime(2026, 1 + i % 12, 1 + i % 28), Atanmis = i % 3 == 0,
            });
        }
        menu.GetQuestionPoolResult(new ObserverParam(WebServiceManager.GET_QUESTION_POOL, pool, null));
        return menu.listScroll!;
    }
}
