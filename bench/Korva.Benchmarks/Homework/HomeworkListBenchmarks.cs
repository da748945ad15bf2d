/*
 * Prepares the homework screen for the scrolling benchmarks of the base class. ShowAnswered shows
 * the screen, steps the app, runs its before-show hook and then hands a made-up answer straight to
 * the result handler, so no service is called; the screen's scroll list is returned.
 */
using Korva.Engine.Controls;
using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;

namespace Korva.Benchmarks.Homework;

/// <summary>The homework list, whose rows are the tallest, answered with a term's homework, idle and scrolling.</summary>
public class HomeworkListBenchmarks : ScrollingListBenchmarks
{
    protected override ScrollList ShowAnswered(ScreenBenchApp app, int rows)
    {
        var menu = app.Show(HomeworksMenuTemplate.Build()).GetComponent<HomeworksMenu>()!;
        app.Step();
        menu.OnShowBefore(null);
        var list = new HomeworksDTO { status = true, HomeWorks = [] };
        for (var i = 0; i < rows; i++)
        {
            // The remainders keep values in range for any row count: days 1 to 28 exist in all
            // months, and finished students run from 0 to the full 24.
            list.HomeWorks.Add(new HomeworkItemDto
            {
                Id = 7000 + i, Baslik = $"Çarpanlar ve Katlar Ödevi {i + 1}", DersAdi = "Matematik", SubeAdi = "8-" + (char)('A' + i % 4),
                BasTarihiString = $"{1 + i % 28:00}.{1 + i % 12:00}.2026 9:30:00", BitTarihiString = $"{1 + i % 28:00}.{1 + i % 12:00}.2027 23:59:59",
                ToplamOgrenci = 24, BitirenOgrenci = i % 25, Tur = 1 + i % 7,
            });
        }
        menu.GetHomeworkListResult(new ObserverParam(WebServiceManager.GET_HOMEWORK_LIST, list, null));
        return menu.listScroll!;
    }
}
