/*
 * Checks how pencil erasures, light fills and double marks look on rendered sheets and how the
 * truth records them. The Fmt tests render a SheetFill and measure bubble cores through
 * CoreDarkness, using an option left unmarked as the zero level. The batch test never looks at
 * pixels: it parses the truth's Erased and Doubles tokens and holds them against the answers. The
 * last test runs classic pages and marked forms through one body, comparing a blank and a filled
 * render at the places the renderer listed as erased.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class PencilHabitsTests
{
    private const string Code = SampleLayouts.FmtCode;

    // Mean darkness of a bubble's core in the red channel, where the drop-out ring and letter all but vanish,
    // less that of a bubble nobody touched.
    private static double[] CoreDarkness(PrintPage page, FmtPageGeometry g, FmtSheetPanel panel, int option, int untouched)
    {
        using var red = new Mat();
        // OpenCV keeps colour as blue, green, red, so channel 2 is red.
        Cv2.ExtractChannel(page.Image, red, 2);
        double Core(int position, int o)
        {
            var (row, col) = panel.Cell(position, o);
            var c = page.ToPx(g.CellCentre(row, col).X, g.CellCentre(row, col).Y);
            var r = page.ToPx(g.BubbleRadius) * 0.6;
            using var mask = new Mat(red.Size(), MatType.CV_8UC1, Scalar.All(0));
            Cv2.Circle(mask, new Point((int)c.X, (int)c.Y), (int)r, Scalar.All(255), -1);
            return 255 - red.Mean(mask).Val0;
        }
        // The untouched option is subtracted position by position, which removes the paper level
        // and what remains of the print. It must be unmarked at every position, or the results
        // there come out too low.
        return [.. Enumerable.Range(0, panel.Positions).Select(p => Core(p, option) - Core(p, untouched))];
    }

    [Fact]
    public void ErasuresLeaveAtMostAQuarterOfAMarkAndLightFillsAThirdToAHalf()
    {
        var layout = SampleLayouts.Portrait();
        var g = FmtPageGeometry.Compute(layout);
        var panel = layout.ExamPanels.First();
        var answers = new string('A', layout.QuestionCount);
        // The position serves directly as the question index, which holds only because the first
        // exam panel starts at question 0.
        var erased = Enumerable.Range(0, panel.Positions).Select(q => new PencilMark(SheetField.Answer, q, 'C')).ToList();
        // With light and partial fills off, each A is a full mark, so their average can serve as
        // the reference for the ratios below.
        var full = new SheetFill("", "", answers, 5) { Habits = MarkHabits.Classroom with { LightFillChance = 0, PartialFillChance = 0 }, Erasures = erased };
        // Keeps the seed and the answers but rebuilds the habits from Classroom, so the partial
        // fill chance returns to its Classroom value.
        var light = full with { Habits = MarkHabits.Classroom with { LightFillChance = 1 }, Erasures = [] };

        using var fullPage = FmtPageRenderer.Render(layout, Code, full);
        using var lightPage = FmtPageRenderer.Render(layout, Code, light);
        var mark = CoreDarkness(fullPage, g, panel, 0, untouched: 4).Average();
        var residue = CoreDarkness(fullPage, g, panel, 2, untouched: 4);
        var lightFills = CoreDarkness(lightPage, g, panel, 0, untouched: 4);

        Assert.InRange(mark, 150, 230);
        // For a mark of 200, residue may lie between 16 and 54 and a light fill between 60 and
        // 110; the ranges do not meet, so darkness alone tells them apart.
        Assert.All(residue, d => Assert.InRange(d / mark, 0.08, 0.27));
        Assert.All(lightFills, d => Assert.InRange(d / mark, 0.3, 0.55));
        // The kit's first pencil is kept as it was: its light marks are a paler stroke, not a share of a mark.
        Assert.False(MarkHabits.Kit.ByDarkness);
    }

    [Fact]
    public void TruthLeavesErasedMarksOutAndReadsADoubleMarkAsItsFirstOption()
    {
        var layout = SampleLayouts.Portrait();
        var random = new Random(8);
        // ToList matters: a lazy sequence would make new sheets when the finally block walks it,
        // and leave the checked images undisposed.
        var sheets = Enumerable.Range(0, 6).Select(_ => SheetBatch.Make(layout, random, SheetProfiles.Find("erasures"))).ToList();
        try
        {
            var erasedQuestions = 0;
            var doubles = 0;
            foreach (var (_, truth) in sheets)
            {
                Assert.Equal("erasures", truth.Profile);
                // Erased may also hold tokens that do not start with Q; only the question ones can
                // be compared with the answers.
                foreach (var token in (truth.Erased ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t[0] == 'Q'))
                {
                    // "Q12=C" gives the text between Q and the equals sign, 12, less one for index
                    // 11, and the last character C as the option.
                    var (q, option) = (int.Parse(token[1..token.IndexOf('=')]) - 1, token[^1]);
                    Assert.NotEqual(option, truth.Answers[q]);
                    erasedQuestions++;
                }
                foreach (var token in (truth.Doubles ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var (q, second) = (int.Parse(token[1..token.IndexOf('=')]) - 1, token[^1]);
                    // Options run A..E, so the first marked is the smaller letter of the two.
                    Assert.True(truth.Answers[q] <= second, $"{token}: answer {truth.Answers[q]}");
                    doubles++;
                }
            }
            // Without these minimums the loops above would pass on sheets that have no erasures or
            // double marks at all.
            Assert.True(erasedQuestions >= 12, $"{erasedQuestions} erased questions on six sheets");
            Assert.True(doubles >= 1, "no double marks on six sheets");
        }
        finally
        {
            foreach (var (image, _) in sheets)
                image.Dispose();
        }
    }

    [Fact]
    public void ErasuresAndDoubleMarksAreDrawnOnTheSheet()
    {
        var layout = SampleLayouts.Portrait();
        var g = FmtPageGeometry.Compute(layout);
        var panel = layout.ExamPanels.First();
        // The erasure goes on question 0 and the double on question 1, so each question is the
        // control for the other's mark.
        var fill = new SheetFill("", "", new string('A', layout.QuestionCount), 2)
        {
            Habits = MarkHabits.Classroom with { LightFillChance = 0 },
            Erasures = [new PencilMark(SheetField.Answer, 0, 'C')],
            Doubles = [new PencilMark(SheetField.Answer, 1, 'D')],
        };
        using var page = FmtPageRenderer.Render(layout, Code, fill);
        var c = CoreDarkness(page, g, panel, 2, untouched: 4);
        var d = CoreDarkness(page, g, panel, 3, untouched: 4);
        Assert.InRange(c[0], 10, 70);
        Assert.True(d[1] > 120, $"double mark darkness {d[1]}");
        Assert.True(c[1] < 3 && d[0] < 3, "marks only where the fill puts them");
        Assert.Equal('A', FmtPageRenderer.Expected(layout, fill).Answers[1]);
        // With A and D marked the answer is A, with E and D it is D: the earlier letter wins,
        // whether it came from Answers or from Doubles.
        Assert.Equal('D', FmtPageRenderer.Expected(layout, fill with { Answers = new string('E', layout.QuestionCount) }).Answers[1]);
    }

    // Classic pages and marked forms draw their own residue; without it in the truth a residue read as an answer
    // cannot be told from a light fill missed.
    [Theory]
    [InlineData("classic")]
    [InlineData("varsel")]
    public void ClassicPagesAndMarkedFormsListEveryErasureTheyDraw(string family)
    {
        var classic = ClassicSheetLayout.For(ClassicPageDesigns.Find("40")!);
        var form = VarselSheetForm.Form17;
        var (questions, options) = family == "classic" ? (classic.QuestionCount, classic.OptionsPerQuestion) : (form.QuestionCount, form.Options);
        // Every question empty and every one rubbed out: one residue a question, listed where it was drawn.
        var fill = new SheetFill("", "", new string('O', questions), 6) { Habits = MarkHabits.Classroom with { ErasedEmptyChance = 1 } };
        // The renderer adds an entry here for each residue it draws, so the list is complete only
        // once Render has returned.
        var erasures = new List<PencilMark>();
        // Rendered with the same code or exam id as the filled page, so the two differ only by the
        // pencil.
        using var blank = family == "classic" ? ClassicPageRenderer.Render(classic, SampleLayouts.ClassicCode) : VarselPageRenderer.Render(form, 100005);
        using var page = family == "classic" ? ClassicPageRenderer.Render(classic, SampleLayouts.ClassicCode, fill, erasures: erasures)
            : VarselPageRenderer.Render(form, 100005, fill, erasures: erasures);
        using var blankGrey = blank.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var grey = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        var (scale, origin) = ClassicPageRenderer.Placement(classic);
        Point2d Centre(int q, int o)
        {
            if (family == "classic")
            {
                var units = classic.Bubbles[q * options + o];
                return page.ToPx(origin.X + units.X * scale, origin.Y + units.Y * scale);
            }
            // The quotient picks the panel and the remainder the row: with 20 questions to a
            // panel, index 23 would be row 3 of the second panel.
            var mm = VarselPageRenderer.CellCentre(form, form.ExamPanelColumns[q / VarselSheetForm.QuestionsPerPanel] + o,
                VarselSheetForm.PanelTop + q % VarselSheetForm.QuestionsPerPanel);
            return page.ToPx(mm.X, mm.Y);
        }
        // Grey levels lost in a 7 by 7 pixel window at the bubble's centre; positive means the
        // filled page is darker.
        double Added(int q, int o)
        {
            var c = Centre(q, o);
            var rect = new Rect((int)c.X - 3, (int)c.Y - 3, 7, 7);
            using var before = new Mat(blankGrey, rect);
            using var after = new Mat(grey, rect);
            return before.Mean().Val0 - after.Mean().Val0;
        }

        // Compares whole sequences, so a missing, repeated or out-of-order question fails.
        Assert.Equal(Enumerable.Range(0, questions), erasures.Select(e => e.Position));
        foreach (var erased in erasures)
            for (var o = 0; o < options; o++)
            {
                // Checking the other options too catches a residue drawn in a different bubble
                // from the one listed.
                var added = Added(erased.Position, o);
                if ((char)('A' + o) == erased.Option)
                    Assert.True(added > 8, $"Q{erased.Position + 1}={erased.Option}: residue adds {added:F1}");
                else
                    Assert.True(added < 1, $"Q{erased.Position + 1} option {(char)('A' + o)} untouched but {added:F1} darker");
            }
    }
}
