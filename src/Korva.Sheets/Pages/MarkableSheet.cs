using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>
/// What a student's hand can mark on a printed sheet: the number columns, the booklet, the questions and the bubble
/// radius (mm). NumberDigits: how many number columns the student fills and whether the first digit may be 0;
/// Reversed: the columns hold the digits right to left; Stray: a point between two bubbles, drawn from the generator.
/// </summary>
internal sealed record MarkableSheet(
    IReadOnlyList<MarkableGroup> Number,
    Func<Random, (int Count, bool LeadingZero)> NumberDigits,
    bool Reversed,
    MarkableGroup? Booklet,
    IReadOnlyList<MarkableGroup> Questions,
    double RadiusMm,
    Func<Random, Point2d>? Stray)
{
    /// <summary>An FMT sheet of <paramref name="layout"/>: 3-6 number columns, digits as its number panel runs.</summary>
    public static MarkableSheet Of(FmtSheetLayout layout)
    {
        var g = FmtPageGeometry.Compute(layout);
        bool OnSheet((int Row, int Col) c) => c.Row < layout.Rows && c.Col < layout.Columns;
        MarkableGroup Of(SheetField field, FmtSheetPanel panel, int position)
        {
            var options = Enumerable.Range(0, panel.Options).Where(o => OnSheet(panel.Cell(position, o))).ToList();
            return new MarkableGroup(field, [.. options.Select(o => panel.Cell(position, o)).Select(c => g.CellCentre(c.Row, c.Col))],
                new string([.. options.Select(panel.Character)]));
        }
        var numberPanel = layout.Panel("STUDENTNUMBER");
        var number = numberPanel is null ? [] : Enumerable.Range(0, numberPanel.Positions).Select(p => Of(SheetField.StudentNumber, numberPanel, p)).ToList();
        var booklet = layout.Panel("BOOKLET") is { } b ? Of(SheetField.Booklet, b, 0) : null;
        var exam = layout.ExamPanels.ToList();
        var questions = exam.SelectMany(p => Enumerable.Range(0, p.Positions).Select(q => Of(SheetField.Answer, p, q))).ToList();
        Point2d Stray(Random random)
        {
            var panel = exam[random.Next(exam.Count)];
            var (row, col) = panel.Cell(random.Next(panel.Positions), random.Next(Math.Max(1, panel.Options - 1)));
            var c = g.CellCentre(row, col);
            // Half-way to the next bubble across the row or down the column: between bubbles, on no bubble.
            return random.Next(2) == 0 ? new Point2d(c.X + 0.5 * g.Unit, c.Y) : new Point2d(c.X, c.Y + 0.5 * g.RowPitch);
        }
        return new MarkableSheet(number, r => (Math.Min(numberPanel!.Positions, 3 + r.Next(4)), false),
            numberPanel?.Name.Contains("_L_", StringComparison.Ordinal) == true, booklet, questions, g.BubbleRadius,
            exam.Count > 0 ? Stray : null);
    }

    /// <summary>A classic sheet of <paramref name="layout"/>: every number column filled.</summary>
    public static MarkableSheet Of(ClassicSheetLayout layout)
    {
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        Point2d Mm(Point2d units) => new(origin.X + units.X * scale, origin.Y + units.Y * scale);
        var letters = string.Concat(Enumerable.Range(0, layout.OptionsPerQuestion).Select(ClassicSheetLayout.OptionLetter));
        var number = layout.StudentNumberColumns.Where(c => c.Count == 10)
            .Select(c => new MarkableGroup(SheetField.StudentNumber, [.. c.Select(Mm)], "0123456789")).ToList();
        var questions = Enumerable.Range(0, layout.QuestionCount)
            .Select(q => new MarkableGroup(SheetField.Answer, [.. layout.Bubbles.Skip(q * layout.OptionsPerQuestion).Take(layout.OptionsPerQuestion).Select(Mm)], letters))
            .ToList();
        return new MarkableSheet(number, _ => (number.Count, true), Reversed: false, Booklet: null, questions, layout.BubbleRadius * scale,
            questions.Count > 0 && layout.OptionsPerQuestion > 1 ? r => Between(questions[r.Next(questions.Count)], r) : null);
    }

    /// <summary>The marked form <paramref name="form"/>: a 4-digit number, no booklet.</summary>
    public static MarkableSheet Of(VarselSheetForm form)
    {
        var number = Enumerable.Range(0, VarselSheetForm.StudentNumberDigits).Select(c => new MarkableGroup(SheetField.StudentNumber,
            [.. Enumerable.Range(0, 10).Select(d => VarselPageRenderer.CellCentre(form, VarselSheetForm.StudentNumberX + c, VarselSheetForm.PanelTop + d))],
            "0123456789")).ToList();
        var letters = string.Concat(Enumerable.Range(0, form.Options).Select(o => (char)('A' + o)));
        var questions = Enumerable.Range(0, form.QuestionCount).Select(q => new MarkableGroup(SheetField.Answer,
            [.. Enumerable.Range(0, form.Options).Select(o => VarselPageRenderer.CellCentre(form, form.ExamPanelColumns[q / VarselSheetForm.QuestionsPerPanel] + o,
                VarselSheetForm.PanelTop + q % VarselSheetForm.QuestionsPerPanel))], letters)).ToList();
        return new MarkableSheet(number, _ => (VarselSheetForm.StudentNumberDigits, false), Reversed: false, Booklet: null, questions,
            VarselPageRenderer.BubbleRadiusMm(form), r => Between(questions[r.Next(questions.Count)], r));
    }

    // Half-way from a bubble to the next option of its question.
    private static Point2d Between(MarkableGroup question, Random random)
    {
        var o = random.Next(Math.Max(1, question.Centres.Length - 1));
        var (a, b) = (question.Centres[o], question.Centres[Math.Min(o + 1, question.Centres.Length - 1)]);
        return new Point2d((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }
}
