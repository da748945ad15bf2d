/*
 * Checks that the truth returned for a hand-marked sheet agrees with the ink on the page. For
 * turns each sheet family into a Design with bubble centres in millimetres, so one test body
 * serves them all. The student's MarkOn draws on a blank page, and Core compares every bubble
 * before and after. Those values are divided by the sheet's own full mark, so light and dark pens
 * are held to the same limits.
 */
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Hand;
using Korva.Sheets.Pages.Varsel;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages.Hand;

public class HandStudentTests
{
    // One family's printed sheet as the test sees it: its bubbles (mm) by question and by number column, and a student for it.
    private sealed record Design(Func<PrintPage> Blank, IReadOnlyList<(Point2d[] Centres, string Characters)> Questions,
        IReadOnlyList<Point2d[]> NumberColumns, bool Reversed, double RadiusMm, Func<Random, HandStudent> Student);

    /// <summary>
    /// What the name means depends on the family: a template name for fmt, a design code for
    /// classic, and a column count for the varsel forms, which are the default case.
    /// </summary>
    private static Design For(string family, string name)
    {
        switch (family)
        {
            case "fmt":
            {
                var layout = ShippedTemplates.Load(name);
                var g = FmtPageGeometry.Compute(layout);
                (Point2d[], string) Of(FmtSheetPanel panel, int position)
                {
                    // Cells outside the layout's grid are dropped. Centres and characters are both
                    // built from this list, so the same index means the same option in each.
                    var options = Enumerable.Range(0, panel.Options).Where(o => panel.Cell(position, o) is var c && c.Row < layout.Rows && c.Col < layout.Columns).ToList();
                    return ([.. options.Select(o => panel.Cell(position, o)).Select(c => g.CellCentre(c.Row, c.Col))], new string([.. options.Select(panel.Character)]));
                }
                // Number columns are kept in page order. The Reversed flag tells the test to turn
                // the number round before comparing.
                var number = layout.Panel("STUDENTNUMBER")!;
                return new Design(() => FmtPageRenderer.Render(layout, SampleLayouts.FmtCode),
                    [.. layout.ExamPanels.SelectMany(p => Enumerable.Range(0, p.Positions).Select(q => Of(p, q)))],
                    [.. Enumerable.Range(0, number.Positions).Select(p => Of(number, p).Item1)], number.Name.Contains("_L_", StringComparison.Ordinal),
                    g.BubbleRadius, r => HandStudent.Draw(layout, HandHabits.Careless, r));
            }
            case "classic":
            {
                var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(name)!);
                var (scale, origin) = ClassicPageRenderer.Placement(layout);
                Point2d Mm(Point2d u) => new(origin.X + u.X * scale, origin.Y + u.Y * scale);
                var letters = string.Concat(Enumerable.Range(0, layout.OptionsPerQuestion).Select(ClassicSheetLayout.OptionLetter));
                // The flat bubble list is cut into one group per question. Number columns without
                // exactly ten bubbles are left out, because the test takes a bubble's index as its
                // digit.
                return new Design(() => ClassicPageRenderer.Render(layout, SampleLayouts.FmtCode),
                    [.. Enumerable.Range(0, layout.QuestionCount).Select(q => (layout.Bubbles.Skip(q * layout.OptionsPerQuestion).Take(layout.OptionsPerQuestion).Select(Mm).ToArray(), letters))],
                    [.. layout.StudentNumberColumns.Where(c => c.Count == 10).Select(c => c.Select(Mm).ToArray())], false, layout.BubbleRadius * scale,
                    r => HandStudent.Draw(layout, HandHabits.Careless, r));
            }
            default:
            {
                var form = VarselSheetForm.All.Single(f => f.Cols.ToString() == name);
                var letters = string.Concat(Enumerable.Range(0, form.Options).Select(o => (char)('A' + o)));
                // The quotient of the question index picks the panel and the remainder the row:
                // with 20 questions per panel, index 23 would be row 3 of the second panel.
                return new Design(() => VarselPageRenderer.Render(form, 100123),
                    [.. Enumerable.Range(0, form.QuestionCount).Select(q => (Enumerable.Range(0, form.Options).Select(o => VarselPageRenderer.CellCentre(form,
                        form.ExamPanelColumns[q / VarselSheetForm.QuestionsPerPanel] + o, VarselSheetForm.PanelTop + q % VarselSheetForm.QuestionsPerPanel)).ToArray(), letters))],
                    [.. Enumerable.Range(0, VarselSheetForm.StudentNumberDigits).Select(c => Enumerable.Range(0, 10)
                        .Select(d => VarselPageRenderer.CellCentre(form, VarselSheetForm.StudentNumberX + c, VarselSheetForm.PanelTop + d)).ToArray())],
                    false, VarselPageRenderer.BubbleRadiusMm(form), r => HandStudent.Draw(form, HandHabits.Careless, r));
            }
        }
    }

    // Mean darkness of the bubble's core (half its radius) against the same core on the unmarked page.
    private static double Core(Mat blank, Mat marked, PrintPage page, Point2d mm, double radiusMm)
    {
        var c = page.ToPx(mm.X, mm.Y);
        using var mask = new Mat(blank.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Circle(mask, new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)), (int)(page.ToPx(radiusMm) * 0.5), Scalar.All(255), -1);
        return 1 - marked.Mean(mask).Val0 / blank.Mean(mask).Val0;
    }

    [Theory]
    [InlineData("fmt", "105")]
    [InlineData("fmt", "405")]
    [InlineData("classic", "40")]
    [InlineData("classic", "21")]
    [InlineData("varsel", "31")]
    [InlineData("varsel", "17")]
    public void TheTruthSaysWhatThePageShows(string family, string name)
    {
        var design = For(family, name);
        // One generator serves all ten sheets, so the students differ while the run stays
        // repeatable.
        var random = new Random(300);
        var tools = new HashSet<string>();
        int doubts = 0, answered = 0, empty = 0;
        for (var sheet = 0; sheet < 10; sheet++)
        {
            var student = design.Student(random);
            using var page = design.Blank();
            // MarkOn draws on the page itself, so the unmarked copy has to be taken before it.
            using var blank = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            var truth = student.MarkOn(page, "code");
            using var marked = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            tools.Add(truth.Pen!);
            Assert.Equal(design.Questions.Count, truth.Answers.Length);
            var entries = (truth.Doubts ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Each doubtful answer needs its own entry, which is looked up again by question
            // number below.
            Assert.Equal(truth.Answers.Count(a => a == SheetTruth.Doubt), entries.Length);

            // The number's columns hold their digit as the darkest bubble; the sheet's full mark is their median.
            var digits = design.Reversed ? new string([.. truth.StudentNumber.Reverse()]) : truth.StudentNumber;
            var digitCores = new List<double>();
            for (var column = 0; column < digits.Length; column++)
            {
                var cores = design.NumberColumns[column].Select(c => Core(blank, marked, page, c, design.RadiusMm)).ToList();
                // The darkest bubble's index is its digit. A rubbed-out digit may leave a trace,
                // but must stay lighter than the final one.
                Assert.Equal(digits[column] - '0', cores.IndexOf(cores.Max()));
                digitCores.Add(cores.Max());
            }
            // A rubbed-out option is never the plain answer, a rubbed-out digit never the number's.
            foreach (var erased in (truth.Erased ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // An entry such as Q12=B gives index 11 and the character B. A first letter other
                // than Q points to a number column instead of a question.
                var (where, what) = (int.Parse(erased[1..erased.IndexOf('=')]) - 1, erased[^1]);
                Assert.True(what != (erased[0] == 'Q' ? truth.Answers[where] : digits[where]), $"{family} {name} sheet {sheet}: {erased} in {truth.Erased}; {truth.Answers}");
            }
            // Evaluated only when no digit was written, as a second source for the full mark. The
            // empty sign is excluded by name because it may itself be a capital letter.
            var letterCores = Enumerable.Range(0, truth.Answers.Length).Where(q => char.IsAsciiLetterUpper(truth.Answers[q]) && truth.Answers[q] != SheetFill.Empty)
                .Select(q => Core(blank, marked, page, design.Questions[q].Centres[design.Questions[q].Characters.IndexOf(truth.Answers[q])], design.RadiusMm));
            var fulls = (digitCores.Count > 0 ? digitCores : [.. letterCores]).Order().ToList();
            // For an even count this is the upper of the two middle values: with eight digits, the
            // fifth lightest. At least one mark must be on the sheet.
            var full = fulls[fulls.Count / 2];

            for (var q = 0; q < truth.Answers.Length; q++)
            {
                var (centres, characters) = design.Questions[q];
                var answer = truth.Answers[q];
                // From here 1.0 means as dark as this sheet's usual mark, whatever the pen.
                var cores = centres.Select(c => Core(blank, marked, page, c, design.RadiusMm) / full).ToList();
                var where = $"{family} {name} sheet {sheet} Q{q + 1} {answer} ({truth.Pen}): {string.Join(" ", cores.Select(d => d.ToString("0.00")))}";
                if (answer == SheetTruth.Doubt)
                {
                    // An entry such as Q5=A/B lists the possible readings, where O stands for no
                    // answer. There must be exactly one entry for the question and at least two
                    // readings in it.
                    var reads = entries.Single(e => e.StartsWith($"Q{q + 1}=", StringComparison.Ordinal)).Split('=')[1].Split('/');
                    Assert.True(reads.Length >= 2, where);
                    Assert.All(reads, r => Assert.True(r == "O" || characters.Contains(r, StringComparison.Ordinal), where));
                    doubts++;
                }
                else if (answer == SheetFill.Empty)
                {
                    // Nothing on an empty question comes near a light fill.
                    Assert.All(cores, d => Assert.True(d < 0.32, where));
                    empty++;
                }
                else
                {
                    // The answer holds at least a light fill; every other option stays at residue.
                    var o = characters.IndexOf(answer);
                    // The limits overlap a little: a core of 0.30 can pass as a light answer or as
                    // residue, so the truth decides which limit applies.
                    Assert.True(cores[o] >= 0.28, where);
                    Assert.All(cores.Where((_, k) => k != o), d => Assert.True(d < 0.32, where));
                    answered++;
                }
            }
        }
        // Ten sheets must show at least two writing tools, or the checks would cover only one kind
        // of mark.
        Assert.True(tools.Count >= 2, string.Join(", ", tools));
        // Makes sure that each of the three branches above was really reached.
        Assert.True(doubts > 0 && empty > 0 && answered > doubts, $"{answered} answered, {empty} empty, {doubts} doubts");
    }

    [Fact]
    public void TheSameSeedMarksTheSamePage()
    {
        var design = For("varsel", "19");
        (Mat Image, SheetTruth Truth) Marked(int seed)
        {
            using var page = design.Blank();
            var truth = design.Student(new Random(seed)).MarkOn(page, "");
            // The page is disposed on return, so the picture is cloned for the caller, who then
            // owns it.
            return (page.Image.Clone(), truth);
        }
        var (first, firstTruth) = Marked(7);
        var (again, againTruth) = Marked(7);
        var (other, _) = Marked(8);
        using (first)
        using (again)
        using (other)
        {
            Assert.Equal(firstTruth, againTruth);
            Assert.True(Photo.FrameComparison.Same(first, again));
            // A different seed must change the picture; otherwise the equality above would prove
            // nothing.
            Assert.False(Photo.FrameComparison.Same(first, other));
        }
    }
}
