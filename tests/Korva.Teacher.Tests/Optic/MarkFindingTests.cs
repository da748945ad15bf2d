using Korva.Forms.Fmt;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

public sealed class MarkFindingTests
{
    // 30 × 40 units read at 480 × 640: unit 16, columns from x 41.6; one exam row and a two-digit number.
    private const string Template = "40=0=0=D=/DIMENSIONS=30,40,1//CORNERS=0213/\r\n" +
        "2=2=12=16=K=Y=ABCDE=/EXAM1/\r\n" +
        "3=12=20=21=K=D=0123456789=/STUDENTNUMBER/";

    private static FmtDto Sheet()
    {
        var template = FmtDto.FromText(Template)!;
        OpticReadModule.SetFormGeometry(template, 480);
        template.rowDotPoints = [.. Enumerable.Range(0, 40).Select(r => new RotatedRect(new Point2f(16, 8 + 15.5f * r), new Size2f(20, 6), 0))];
        return template;
    }

    private static Point CellCentre(FmtDto t, int row, int col) =>
        new((int)(t.refPointOffset.X + t.unitSize * (col + 0.5)), (int)(t.rowDotPoints[row].Center.Y + FMTReadUtils.StripTop));

    private static Mat Paper() => new(640, 480, MatType.CV_8UC4, Scalar.All(255));

    private static void Fill(Mat image, Point centre) => Cv2.Circle(image, centre, 7, new Scalar(20, 20, 20, 255), -1);

    private static bool Marked(FmtDto t, int row, int col) => t.cells[row, col, FmtDto.CellMarked] == 1.0;

    [Fact]
    public void Filled_bubbles_mark_their_cells_and_smudges_or_marks_outside_the_columns_do_not()
    {
        var template = Sheet();
        using var reading = Paper();
        Fill(reading, CellCentre(template, 1, 12));
        Cv2.Circle(reading, CellCentre(template, 1, 13), 7, new Scalar(20, 20, 20, 255), 1); // printed outline only
        Fill(reading, new Point(20, CellCentre(template, 1, 0).Y)); // in the timing strip
        Cv2.Rectangle(reading, new Rect(CellCentre(template, 20, 10).X - 60, CellCentre(template, 20, 10).Y - 50, 130, 100),
            new Scalar(20, 20, 20, 255), -1); // a smudge over more than 10000 px²

        FMTReadUtils.FindMarks(template, reading);
        template.SetMarkedCells();

        Assert.True(Marked(template, 1, 12));
        Assert.False(Marked(template, 1, 13));
        Assert.Equal(1, Enumerable.Range(0, template.Rows).Sum(r => Enumerable.Range(0, template.Cols).Count(c => Marked(template, r, c))));
        Assert.Equal((double)FMTReadUtils.ColumnBands(template, 640)[12].X + 4, template.cells[1, 12, FmtDto.CellCentreX]);
    }

    [Fact]
    public void A_student_number_with_a_position_marked_twice_reads_empty_and_flagged()
    {
        var template = Sheet();
        using var reading = Paper();
        Fill(reading, CellCentre(template, 2 + 4, 18)); // first digit 4
        Fill(reading, CellCentre(template, 2 + 2, 19)); // second digit 2 ...
        Fill(reading, CellCentre(template, 2 + 7, 19)); // ... and 7
        FMTReadUtils.FindMarks(template, reading);
        template.SetMarkedCells();

        var number = template.GetPanel("STUDENTNUMBER")!;
        Assert.Equal("", number.panelResult);
        Assert.True(number.isMissingMarks);
        Assert.Equal(-1, StudentPicker.PreselectedIndex([new Student { studentNo = "3" }, new Student { studentNo = "42" }], number.panelResult));
    }

    [Fact]
    public void Bands_are_the_middle_half_of_a_column_and_half_a_unit_around_a_timing_mark()
    {
        var template = Sheet();
        template.rowDotPoints = [new RotatedRect(new Point2f(16, 100), new Size2f(20, 6), 0)];
        Assert.Equal(new Rect(45, 0, 8, 640), FMTReadUtils.ColumnBands(template, 640)[0]);
        Assert.Equal(new Rect(61, 0, 8, 640), FMTReadUtils.ColumnBands(template, 640)[1]);
        Assert.Equal(new Rect(0, 101, 480, 8), FMTReadUtils.RowBands(template, 480)[0]);
        Assert.Equal(new Point2d(41.6 + 16 * 3, 105), FMTReadUtils.GetPointByCellAdress(template, 3, -2));
    }

    [Theory]
    [InlineData(8, 12, 0)]  // two pixels in each: the left cell
    [InlineData(8, 14, 1)]  // more in the right one
    [InlineData(10, 8, -1)] // touching both, overlapping neither
    public void A_straddling_mark_goes_to_the_cell_it_overlaps_most(int left, int width, int column)
    {
        var candidates = new LedRect?[1, 2];
        candidates[0, 0] = new LedRect { col = 0, rect = new Rect(2, 0, 8, 8) };
        candidates[0, 1] = new LedRect { col = 1, rect = new Rect(18, 0, 8, 8) };
        var cell = FMTReadUtils.BestCell(candidates, 0, new Rect(left, 0, width, 8));
        Assert.Equal(column, cell?.col ?? -1);
    }
}
