/*
 * Tests the FMT pages from geometry to reading. Pages are rendered from a layout, mostly
 * photographed, then straightened by FmtSheetSearch.Run and, for whole batches, read by
 * FmtMarkReading. A timing mark count equal to the layout's rows is the sign that a sheet was cut
 * correctly, and reading starts only after that check. Other tests skip the camera and measure
 * bubbles directly on the flat page, so a fault in printing can be told from one in the search.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class FmtPageTests
{
    [Theory]
    [InlineData("2031")]
    [InlineData("3120")]
    [InlineData("0213")]
    [InlineData("1302")]
    [InlineData("0123")]
    public void QrCodeGoesWhereTheCornerOrderStraightensTheSheetUpright(string order)
    {
        // In all five orders ranks 0 and 3 stand at opposite corners, as they must in a rectangle,
        // where the corner across from the nearest one is the farthest.
        var layout = SampleLayouts.Portrait(order);

        using var page = FmtPageRenderer.Render(layout, SampleLayouts.FmtCode);
        using var photographer = new PagePhotographer(PhotoSettings.Clean, 1);
        using var frame = new Mat();
        photographer.Render(page.Image, frame, 0);
        var outcome = FmtSheetSearch.Run(frame, layout);
        // Disposes the reading when the test ends, and does nothing if the search returned none.
        using var _ = outcome.Reading;
        // With the code in the wrong place the corners would be assigned wrongly, and the strip
        // would be cut where the timing marks are not.
        Assert.Equal(layout.Rows, outcome.TimingMarks);
    }

    /// <summary>
    /// 0132 puts the nearest and the farthest corner side by side instead of across from each
    /// other, 0123x has the wrong length, and 0194 names ranks beyond 3.
    /// </summary>
    [Theory]
    [InlineData("0132")]
    [InlineData("0123x")]
    [InlineData("0194")]
    public void CornerOrdersThatCannotStraightenARectangleAreRefused(string order)
    {
        var digits = order.Where(char.IsAsciiDigit).Select(c => c - '0').ToArray();
        // The letter in 0123x cannot become a number, so that case turns into the five entries 0,
        // 1, 2, 3, 0.
        var layout = SampleLayouts.Portrait() with { CornerOrder = order.Length == 4 && digits.Length == 4 ? digits : [.. digits.Take(5), 0] };
        var error = Record.Exception(() => FmtPageGeometry.Compute(layout));
        Assert.True(error is InvalidOperationException or ArgumentException, error?.GetType().Name);
    }

    [Fact]
    public void TimingMarksSitInTheStripOfTheTemplatesReferenceSide()
    {
        foreach (var right in new[] { false, true })
        {
            var g = FmtPageGeometry.Compute(SampleLayouts.Portrait(timingOnRight: right));
            var mark = g.TimingMark(0);
            // The strip is two units wide along the outline's edge, the same width the sheet
            // search cuts out.
            var strip = right ? (g.Outline.Right - 2 * g.Unit, g.Outline.Right) : (g.Outline.X, g.Outline.X + 2 * g.Unit);
            Assert.InRange(mark.X, strip.Item1, strip.Item2);
            Assert.InRange(mark.Right, strip.Item1, strip.Item2);
            // Marks count from zero, so mark 39 is the fortieth.
            Assert.True(mark.Y > g.Outline.Y && g.TimingMark(39).Bottom < g.Outline.Bottom);
        }
    }

    public static TheoryData<string> Templates => [.. ShippedTemplates.Names];

    [Theory]
    [MemberData(nameof(Templates))]
    public void PhotographedSheetsAreFoundCutAndShowEveryTimingMark(string template)
    {
        var layout = ShippedTemplates.Load(template);
        var fill = StudentFills.ForFmt(layout, new Random(3));
        using var page = FmtPageRenderer.Render(layout, FmtCodes.Test(layout.Name, fill.Booklet), fill);
        using var frame = new Mat();
        var found = 0;
        for (var i = 0; i < 50; i++)
        {
            // A new seed for each shot makes fifty separate photographs of one printed page.
            using var photographer = new PagePhotographer(PhotoSettings.Default, 500 + i);
            photographer.Render(page.Image, frame, i);
            var outcome = FmtSheetSearch.Run(frame, layout);
            // The count is all that is needed here, so the picture is released at once. It is null
            // when no outline was found.
            outcome.Reading?.Dispose();
            if (outcome.TimingMarks == layout.Rows)
                found++;
        }
        // Five of the fifty shots may miss.
        Assert.True(found >= 45, $"{template}: {found} of 50 frames straightened with all timing marks");
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void PhotographedSheetsReadBackAsTheirTruth(string template)
    {
        var dir = Directory.CreateTempSubdirectory("korva-sheets-");
        try
        {
            var layout = ShippedTemplates.Load(template);
            var truths = SheetBatch.WriteFmt(layout, dir.FullName, 12, seed: 40, photographed: true);
            var failures = new List<string>();
            foreach (var truth in truths)
            {
                using var frame = Cv2.ImRead(Path.Combine(dir.FullName, truth.File));
                var outcome = FmtSheetSearch.Run(frame, layout);
                using var reading = outcome.Reading;
                // Rows are taken from the order of the dots, so a wrong count makes reading
                // pointless. The default tuple holds nulls, equals no truth and is listed as a
                // failure.
                var read = reading is null || outcome.TimingMarks != layout.Rows ? default : FmtMarkReading.Read(reading, layout, outcome.Dots!);
                if (read != (truth.StudentNumber, truth.Booklet, truth.Answers))
                    failures.Add($"{truth.File}: read {read} for {(truth.StudentNumber, truth.Booklet, truth.Answers)}");
            }
            // A frame that misses the sheet is retried by the reader on the next frame; one in twelve may.
            Assert.True(failures.Count <= 1, string.Join("\n", failures));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TruthLinesDescribeTheMarksOnEachPrintedSheet()
    {
        var dir = Directory.CreateTempSubdirectory("korva-sheets-");
        try
        {
            var layout = SampleLayouts.Portrait("2031");
            // Without the photograph the file is the flat page, so millimetres become pixels by
            // one factor: 2100 pixels across 210 mm would give 10 per millimetre.
            var truths = SheetBatch.WriteFmt(layout, dir.FullName, 3, seed: 11, photographed: false);
            Assert.Equal(truths, SheetBatch.ReadTruth(dir.FullName));
            var g = FmtPageGeometry.Compute(layout);
            foreach (var truth in truths)
            {
                using var image = Cv2.ImRead(Path.Combine(dir.FullName, truth.File), ImreadModes.Grayscale);
                var pxPerMm = image.Width / g.PageWidthMm;
                // A bubble counts as marked when the mean grey of its inner square is below 170.
                // The square stays within 0.4 of the radius to keep off the printed ring.
                bool Marked(int row, int col)
                {
                    var c = g.CellCentre(row, col);
                    var half = (int)(g.BubbleRadius * pxPerMm * 0.4);
                    using var core = new Mat(image, new Rect((int)(c.X * pxPerMm) - half, (int)(c.Y * pxPerMm) - half, 2 * half, 2 * half));
                    return core.Mean().Val0 < 170;
                }
                Assert.Equal(28, truth.Code.Length);
                Assert.Equal(layout.QuestionCount, truth.Answers.Length);
                // Runs on across the panels, because the answers form one string for all exam
                // panels together.
                var q = 0;
                foreach (var panel in layout.ExamPanels)
                    for (var position = 0; position < panel.Positions; position++, q++)
                        for (var option = 0; option < panel.Options; option++)
                        {
                            var (row, col) = panel.Cell(position, option);
                            // Checks both ways: the truth's option must be dark and every other
                            // option light.
                            Assert.True(Marked(row, col) == (truth.Answers[q] == panel.Character(option)), $"{truth.File} question {q + 1} option {panel.Character(option)}");
                        }
                var number = layout.Panel("STUDENTNUMBER")!;
                // A column without a mark gives a blank, and the trim then removes the unused
                // columns at the ends, so the result compares with the truth's plain number.
                var read = string.Concat(Enumerable.Range(0, number.Positions).Select(p =>
                    Enumerable.Range(0, number.Options).Where(o => Marked(number.Cell(p, o).Row, number.Cell(p, o).Col)).Select(o => number.Character(o).ToString()).FirstOrDefault(" "))).Trim();
                Assert.Equal(truth.StudentNumber, read);
                var booklet = layout.Panel("BOOKLET")!;
                // Single also fails the test when no booklet bubble or more than one is dark.
                Assert.Equal(truth.Booklet, booklet.Character(Enumerable.Range(0, booklet.Options).Single(o => Marked(booklet.Cell(0, o).Row, booklet.Cell(0, o).Col))).ToString());
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ReversedNumberPanelIsFilledRightToLeftSoItReadsAsWritten()
    {
        // The one panel starts at row 1 and column 0, so digit d lies in row 1 + d.
        var layout = SampleLayouts.Portrait() with
        {
            Panels = [new FmtSheetPanel("STUDENTNUMBER_L_", new Rect(0, 1, 8, 10), true, "0123456789")],
        };
        var g = FmtPageGeometry.Compute(layout);
        using var page = FmtPageRenderer.Render(layout, SampleLayouts.FmtCode, new SheetFill("123", "", "", 1));
        using var grey = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        double Darkness(int digit, int column)
        {
            var c = page.ToPx(g.CellCentre(1 + digit, column).X, g.CellCentre(1 + digit, column).Y);
            var half = (int)(page.ToPx(g.BubbleRadius) * 0.4);
            using var core = new Mat(grey, new Rect((int)c.X - half, (int)c.Y - half, 2 * half, 2 * half));
            return 255 - core.Mean().Val0;
        }
        // For 123 the last digit stands in the leftmost column: 3, then 2, then 1.
        Assert.True(Darkness(3, 0) > 100 && Darkness(2, 1) > 100 && Darkness(1, 2) > 100);
        // Filling from left to right would put the 1 in column 0 and fail here.
        Assert.True(Darkness(1, 0) < 100);
    }
}
