using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;

namespace Korva.Sheets.Output;

/// <summary>Made-up students' answers: a school number, a booklet and mostly answered questions.</summary>
public static class StudentFills
{
    public static SheetFill ForFmt(FmtSheetLayout layout, Random random)
    {
        var numberPositions = layout.Panel("STUDENTNUMBER")?.Positions ?? 0;
        var digits = Math.Min(numberPositions, 3 + random.Next(3));
        var number = digits == 0 ? "" : (1 + random.Next(9)).ToString() + string.Concat(Enumerable.Range(1, digits - 1).Select(_ => random.Next(10)));
        var booklet = layout.Panel("BOOKLET") is { } b ? b.Character(random.Next(b.Options)).ToString() : "";
        var answers = string.Concat(layout.ExamPanels.SelectMany(p =>
            Enumerable.Range(0, p.Positions).Select(_ => random.NextDouble() < 0.08 ? SheetFill.Empty : p.Character(random.Next(p.Options)))));
        return new SheetFill(number, booklet, answers, random.Next());
    }

    /// <summary>Answers for <paramref name="questions"/> questions of <paramref name="options"/> options (A, B, ...).</summary>
    public static string Answers(Random random, int questions, int options) =>
        string.Concat(Enumerable.Range(0, questions).Select(_ => random.NextDouble() < 0.08 ? SheetFill.Empty : (char)('A' + random.Next(options))));
}
