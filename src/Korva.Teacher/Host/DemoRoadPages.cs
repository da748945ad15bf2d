using Korva.DemoService.Exams;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;

namespace Korva.Teacher.Host;

/// <summary>
/// What the virtual camera films on the demo road: the printed QR page of the demo institution's test
/// 4101 (an FMT 105 sheet test of grade 8), then the filled sheets of class 8-A's first students, all
/// printed with the test's code and each bubbling its own school number.
/// </summary>
public static class DemoRoadPages
{
    public const int TestId = 4101;
    public const string TestCode = "0340200000410100000001051010";
    public const string TestTitle = "Matematik Tarama Testi";
    public const string Template = "105";
    public static readonly string[] StudentNumbers = ["1801", "1802", "1803"];

    public static FmtSheetLayout Layout() => FmtSheetLayout.Load(Path.Combine(AppContext.BaseDirectory, "Data", "FMT", Template + ".txt"));

    /// <summary>The QR page first, then one filled sheet per student, in <see cref="StudentNumbers"/> order.</summary>
    public static List<PageScene> Build(int seed = 1)
    {
        var layout = Layout();
        var pages = new List<PageScene> { PageScene.QrPage(TestCode, TestTitle, seed) };
        var fills = Fills(layout, seed);
        for (var i = 0; i < fills.Count; i++)
            pages.Add(new PageScene(FmtPageRenderer.Render(layout, TestCode, fills[i]), seed + i + 1));
        return pages;
    }

    /// <summary>What each student writes, in <see cref="StudentNumbers"/> order.</summary>
    public static List<SheetFill> Fills(FmtSheetLayout layout, int seed = 1)
    {
        var random = new Random(seed);
        return [.. StudentNumbers.Select(number => Fill(layout, number, random))];
    }

    /// <summary>A student's sheet: the school number written out to every column, booklet A and the answers.</summary>
    public static SheetFill Fill(FmtSheetLayout layout, string studentNumber, Random random)
    {
        var columns = layout.Panel("STUDENTNUMBER")?.Positions ?? studentNumber.Length;
        var fill = StudentFills.ForFmt(layout, random);
        return fill with
        {
            StudentNumber = studentNumber.PadLeft(columns, '0'),
            Booklet = "A",
            Answers = MostlyRight(fill.Answers, layout, random),
        };
    }

    // A class that studied gets most questions right, so the graded sheets look like a real class's,
    // not like guesses. The demo service keys its seeded tests by test id.
    private static string MostlyRight(string answers, FmtSheetLayout layout, Random random)
    {
        var key = AnswerKeys.Generate(TestId, answers.Length, layout.ExamPanels.Max(p => p.Options));
        return string.Concat(answers.Select((answer, i) =>
            SheetFill.IsEmptyAnswer(answer) || random.NextDouble() < 0.25 ? answer : key[i]));
    }
}
