/*
 * Checks what a simulated pen student reports against the ink that lands on the page. Both sheet
 * tests keep a grey copy of the freshly rendered page, let MarkOn draw into the same image, then
 * take a second grey copy, so the difference between the two is the pen alone. A Core helper turns
 * that difference into a darkness for one bubble, and dividing by the sheet's own number digits
 * lets light and heavy pens share the same limits. Two smaller tests cover the truth's
 * repeatability from a seed and which reads a doubtful answer accepts.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Pen;
using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages.Pen;

public class PenStudentTests
{
    // Mean darkness of the bubble's core against the same core on the unmarked page.
    private static double Core(Mat blank, Mat marked, PrintPage page, FmtPageGeometry g, FmtSheetPanel panel, int position, int option)
    {
        var (row, col) = panel.Cell(position, option);
        var c = page.ToPx(g.CellCentre(row, col).X, g.CellCentre(row, col).Y);
        using var mask = new Mat(blank.Size(), MatType.CV_8UC1, Scalar.All(0));
        // Half the bubble's radius keeps the sample inside the printed ring, so small overshoots
        // or gaps at the rim do not count.
        Cv2.Circle(mask, new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)), (int)(page.ToPx(g.BubbleRadius) * 0.5), Scalar.All(255), -1);
        // Dividing by the blank mean cancels the paper tone and the printed letter: a core going
        // from 200 to 50 scores 0.75, an untouched one 0.
        return 1 - marked.Mean(mask).Val0 / blank.Mean(mask).Val0;
    }

    [Theory]
    [InlineData("105")]
    [InlineData("405")]
    public void TheTruthSaysWhatThePageShows(string template)
    {
        var layout = ShippedTemplates.Load(template);
        var g = FmtPageGeometry.Compute(layout);
        // One generator runs through all the sheets, so they differ from each other yet repeat on
        // each run; an extra draw anywhere changes the sheets after it.
        var random = new Random(21);
        var pens = new HashSet<string>();
        int doubts = 0, answered = 0, empty = 0;
        for (var sheet = 0; sheet < 12; sheet++)
        {
            var student = PenStudent.Draw(layout, PenHabits.Careless, random);
            using var page = FmtPageRenderer.Render(layout, SampleLayouts.FmtCode);
            // Must be copied before MarkOn, which draws into page.Image; afterwards no unmarked
            // reference is left.
            using var blank = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            var truth = student.MarkOn(page, SampleLayouts.FmtCode);
            using var marked = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            pens.Add(truth.Pen!);
            Assert.Equal(layout.QuestionCount, truth.Answers.Length);
            // Null doubts count as no entries, and there must be exactly one entry for each doubt
            // sign in the answers.
            var entries = (truth.Doubts ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(truth.Answers.Count(a => a == SheetTruth.Doubt), entries.Length);

            // The sheet's own full mark: its number digits are always filled fully.
            var number = layout.Panel("STUDENTNUMBER")!;
            // Puts the digits in the panel's position order: where the name contains "_L_", a
            // number 12345 is looked up as 54321.
            var digits = number.Name.Contains("_L_", StringComparison.Ordinal) ? new string(truth.StudentNumber.Reverse().ToArray()) : truth.StudentNumber;
            // Takes the median digit, the third darkest of five, so one unusually faint or heavy
            // digit does not move the scale.
            var full = Enumerable.Range(0, digits.Length).Select(i => Core(blank, marked, page, g, number, i, number.OptionOf(digits[i]))).Order().ElementAt(digits.Length / 2);
            // Counts questions across the panels, while position restarts at 0 in each one; it
            // indexes truth.Answers, so the panels must come in question order.
            var q = 0;
            foreach (var panel in layout.ExamPanels)
                for (var position = 0; position < panel.Positions; position++, q++)
                {
                    var answer = truth.Answers[q];
                    var cores = Enumerable.Range(0, panel.Options).Select(o => Core(blank, marked, page, g, panel, position, o) / full).ToList();
                    if (answer == SheetTruth.Doubt)
                    {
                        // For "Q3=A/O" this gives the reads A and O. The equals sign in the prefix
                        // keeps Q1 from matching Q10, and Single fails on a missing or repeated
                        // entry.
                        var reads = entries.Single(e => e.StartsWith($"Q{q + 1}=", StringComparison.Ordinal)).Split('=')[1].Split('/');
                        Assert.True(reads.Length >= 2, $"Q{q + 1}: a doubt with one read");
                        doubts++;
                    }
                    else if (answer == SheetFill.Empty)
                    {
                        // Nothing on an empty question reaches a light fill's darkness.
                        Assert.All(cores, d => Assert.True(d < 0.29, $"{template} sheet {sheet} Q{q + 1}: {d:0.00} on an empty question"));
                        empty++;
                    }
                    else
                    {
                        // The answer's bubble holds at least a light fill (a scribbled-out old answer beside it may be darker).
                        var o = panel.OptionOf(answer);
                        Assert.True(cores[o] >= 0.32, $"{template} sheet {sheet} Q{q + 1} {answer}: {string.Join(" ", cores.Select(d => d.ToString("0.00")))}");
                        answered++;
                    }
                }

            // The number's columns and the booklet are filled clearly where the truth says.
            for (var column = 0; column < digits.Length; column++)
            {
                // No scaling by the full mark is needed here, because only the rank within the
                // column matters: the darkest option has to be the true digit.
                var cores = Enumerable.Range(0, number.Options).Select(o => Core(blank, marked, page, g, number, column, o)).ToList();
                Assert.Equal(number.OptionOf(digits[column]), cores.IndexOf(cores.Max()));
            }
            if (layout.Panel("BOOKLET") is { } booklet)
            {
                var cores = Enumerable.Range(0, booklet.Options).Select(o => Core(blank, marked, page, g, booklet, 0, o)).ToList();
                Assert.Equal(booklet.OptionOf(truth.Booklet[0]), cores.IndexOf(cores.Max()));
            }
        }
        // The careless class shows its range: more than one instrument, doubts beside clear answers and empty questions.
        Assert.True(pens.Count >= 2, string.Join(", ", pens));
        // Judged over all twelve sheets together, since a single sheet may well have no doubt or
        // no empty question. It also guards the loop above, whose branches would otherwise pass
        // without being reached.
        Assert.True(doubts > 0 && answered > 2 * doubts && empty > 0, $"{doubts} doubts, {answered} answered, {empty} empty");
    }

    [Theory]
    [InlineData("11")]
    [InlineData("40")]
    public void OnAClassicSheetTheTruthSaysWhatThePageShows(string code)
    {
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(code)!);
        // Bubble centres are in the layout's own units; scale and origin carry them to the page
        // coordinates that ToPx takes.
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        var random = new Random(5);
        for (var sheet = 0; sheet < 6; sheet++)
        {
            var student = PenStudent.Draw(layout, PenHabits.Careless, random);
            using var page = ClassicPageRenderer.Render(layout, SampleLayouts.FmtCode);
            using var blank = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            var truth = student.MarkOn(page, SampleLayouts.FmtCode);
            using var marked = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
            // Same measure as the class's Core, but it takes a centre in layout units because
            // classic sheets have no panels or cells.
            double Core(Point2d units)
            {
                var c = page.ToPx(origin.X + units.X * scale, origin.Y + units.Y * scale);
                using var mask = new Mat(blank.Size(), MatType.CV_8UC1, Scalar.All(0));
                Cv2.Circle(mask, new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)), (int)(page.ToPx(layout.BubbleRadius * scale) * 0.5), Scalar.All(255), -1);
                return 1 - marked.Mean(mask).Val0 / blank.Mean(mask).Val0;
            }
            Assert.Equal(layout.QuestionCount, truth.Answers.Length);
            Assert.Equal(layout.StudentNumberColumns.Count, truth.StudentNumber.Length);
            // Column k is indexed by the digit's value, so '7' picks entry 7; this needs the
            // number to be plain digits in column order.
            var digits = truth.StudentNumber.Select((d, k) => Core(layout.StudentNumberColumns[k][d - '0'])).ToList();
            // A layout without number columns has no digit to measure, so a fixed 0.6 serves as
            // the full mark, and the digit check below passes on an empty list.
            var full = digits.Count > 0 ? digits.Order().ElementAt(digits.Count / 2) : 0.6;
            Assert.All(digits, d => Assert.True(d / full > 0.6, $"{code}: a number digit at {d / full:0.00} of the full mark"));
            for (var q = 0; q < layout.QuestionCount; q++)
            {
                // Bubbles is one flat list, question by question: with five options, option B of
                // the third question is entry 2 * 5 + 1 = 11.
                var cores = Enumerable.Range(0, layout.OptionsPerQuestion).Select(o => Core(layout.Bubbles[q * layout.OptionsPerQuestion + o]) / full).ToList();
                // Doubts fall through both branches unchecked, as they promise no particular
                // darkness.
                if (truth.Answers[q] == SheetFill.Empty)
                    Assert.All(cores, d => Assert.True(d < 0.29, $"{code} sheet {sheet} Q{q + 1}: {d:0.00} on an empty question"));
                else if (truth.Answers[q] != SheetTruth.Doubt)
                    Assert.True(cores[truth.Answers[q] - 'A'] >= 0.32, $"{code} sheet {sheet} Q{q + 1} {truth.Answers[q]}: {string.Join(" ", cores.Select(d => d.ToString("0.00")))}");
            }
        }
    }

    [Fact]
    public void TheSameSeedMarksTheSamePage()
    {
        var layout = ShippedTemplates.Load("205");
        (Mat Image, SheetTruth Truth) Make(int seed)
        {
            var student = PenStudent.Draw(layout, PenHabits.Careless, new Random(seed));
            using var page = FmtPageRenderer.Render(layout, SampleLayouts.FmtCode);
            return (page.Image.Clone(), student.MarkOn(page, SampleLayouts.FmtCode));
        }
        var (a, truthA) = Make(3);
        var (b, truthB) = Make(3);
        var (c, truthC) = Make(4);
        using (a)
        using (b)
        using (c)
        {
            // The two truths come from separate runs, so this can pass only if they compare by
            // content.
            Assert.Equal(truthA, truthB);
            Assert.NotEqual(truthA, truthC);
            using var diff = new Mat();
            Cv2.Absdiff(a, b, diff);
            Assert.Equal(0, diff.Reshape(1).CountNonZero());
        }
    }

    /// <summary>
    /// The question index starts at 0 but the entry's number at 1, so index 2 goes with Q3. Clear
    /// answers accept only themselves, and a doubt accepts its listed reads but not the doubt sign.
    /// A doubt without a list accepts nothing, and index 3, past the end of "BO?", must give false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("BO?", "Q3=A/O", 2, 'A', true)]
    [InlineData("BO?", "Q3=A/O", 2, 'O', true)]
    [InlineData("BO?", "Q3=A/O", 2, 'C', false)]
    [InlineData("BO?", "Q3=A/O", 2, '?', false)]
    [InlineData("BO?", "Q3=A/O", 0, 'B', true)]
    [InlineData("BO?", "Q3=A/O", 1, 'A', false)]
    [InlineData("BO?", null, 2, 'A', false)]
    [InlineData("BO?", "Q3=A/O", 3, 'A', false)]
    public void ADoubtAcceptsOnlyItsListedReads(string answers, string? doubts, int question, char read, bool accepted) =>
        Assert.Equal(accepted, new SheetTruth("", "", "", "", answers) { Doubts = doubts }.Accepts(question, read));
}
