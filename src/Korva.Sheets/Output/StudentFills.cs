using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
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

    /// <summary>A classic sheet's answers (and school number, where the sheet has a grid for one).</summary>
    public static SheetFill ForClassic(ClassicSheetLayout layout, Random random)
    {
        var columns = layout.StudentNumberColumns.Count;
        var number = columns == 0 ? "" : string.Concat(Enumerable.Range(0, columns).Select(_ => random.Next(10)));
        return new SheetFill(number, "", Answers(random, layout.QuestionCount, layout.OptionsPerQuestion), random.Next());
    }

    /// <summary>A marked form's four-digit school number and answers.</summary>
    public static SheetFill ForVarsel(VarselSheetForm form, Random random)
    {
        var number = (1 + random.Next(9)).ToString() + string.Concat(Enumerable.Range(0, VarselSheetForm.StudentNumberDigits - 1).Select(_ => random.Next(10)));
        return new SheetFill(number, "", Answers(random, form.QuestionCount, form.Options), random.Next());
    }

    /// <summary>Answers for <paramref name="questions"/> questions of <paramref name="options"/> options (A, B, ...).</summary>
    public static string Answers(Random random, int questions, int options) =>
        string.Concat(Enumerable.Range(0, questions).Select(_ => random.NextDouble() < 0.08 ? SheetFill.Empty : (char)('A' + random.Next(options))));
}
