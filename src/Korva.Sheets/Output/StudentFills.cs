using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Pages;

namespace Korva.Sheets.Output;

/// <summary>Made-up students' answers: a school number, a booklet and mostly answered questions.</summary>
public static class StudentFills
{
    public static SheetFill ForFmt(FmtSheetLayout layout, Random random) => ForFmt(layout, random, MarkHabits.Kit);

    /// <summary>A student of <paramref name="habits"/>: with erasures and double marks when the habits have them.</summary>
    public static SheetFill ForFmt(FmtSheetLayout layout, Random random, MarkHabits habits)
    {
        var numberPanel = layout.Panel("STUDENTNUMBER");
        var numberPositions = numberPanel?.Positions ?? 0;
        var digits = Math.Min(numberPositions, 3 + random.Next(3));
        var number = digits == 0 ? "" : (1 + random.Next(9)).ToString() + string.Concat(Enumerable.Range(1, digits - 1).Select(_ => random.Next(10)));
        var booklet = layout.Panel("BOOKLET") is { } b ? b.Character(random.Next(b.Options)).ToString() : "";
        var answers = string.Concat(layout.ExamPanels.SelectMany(p =>
            Enumerable.Range(0, p.Positions).Select(_ => random.NextDouble() < 0.08 ? SheetFill.Empty : p.Character(random.Next(p.Options)))));
        var fill = new SheetFill(number, booklet, answers, random.Next()) { Habits = habits };
        if (!habits.ByDarkness)
            return fill;

        // Drawn after the kit's first fill, so a seed gives the same student with or without these.
        var erasures = new List<PencilMark>();
        var doubles = new List<PencilMark>();
        var q = 0;
        foreach (var panel in layout.ExamPanels)
            for (var position = 0; position < panel.Positions; position++, q++)
            {
                var answer = panel.OptionOf(answers[q]);
                var others = Enumerable.Range(0, panel.Options).Where(o => o != answer && panel.Character(o) != ' ').ToList();
                if (others.Count == 0)
                    continue;
                var chance = answer < 0 ? habits.ErasedEmptyChance : habits.ChangedAnswerChance;
                if (random.NextDouble() < chance)
                {
                    var erased = others[random.Next(others.Count)];
                    erasures.Add(new PencilMark(SheetField.Answer, q, panel.Character(erased)));
                    others.Remove(erased);
                }
                if (answer >= 0 && others.Count > 0 && random.NextDouble() < habits.DoubleMarkChance)
                    doubles.Add(new PencilMark(SheetField.Answer, q, panel.Character(others[random.Next(others.Count)])));
            }
        if (numberPanel is not null)
        {
            // Digits sit in the columns the renderer gives them: reversed in a panel read right to left.
            var reversed = numberPanel.Name.Contains("_L_", StringComparison.Ordinal);
            for (var k = 0; k < number.Length; k++)
            {
                if (random.NextDouble() >= habits.ChangedDigitChance)
                    continue;
                var column = reversed ? number.Length - 1 - k : k;
                var other = (number[k] - '0' + 1 + random.Next(9)) % 10;
                if (numberPanel.OptionOf((char)('0' + other)) >= 0)
                    erasures.Add(new PencilMark(SheetField.StudentNumber, column, (char)('0' + other)));
            }
        }
        return fill with { Erasures = erasures, Doubles = doubles };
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
