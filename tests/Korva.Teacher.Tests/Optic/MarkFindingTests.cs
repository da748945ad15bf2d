using Korva.Forms.Fmt;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// The mark search on a small drawn reading image: bubbles of known darkness over a clean grid, judged against
/// the sheet's own full marks.
/// </summary>
public sealed class MarkFindingTests
{
    // 30 × 40 units read at 480 × 640: unit 16, columns from x 41.6; ten questions A to E and a two-digit number.
    private const string Template = "40=0=0=D=/DIMENSIONS=30,40,1//CORNERS=0213/\r\n" +
        "2=11=2=6=K=Y=ABCDE=/EXAM1/\r\n" +
        "14=23=12=13=K=D=0123456789=/STUDENTNUMBER/";

    private const double Paper = 230;
    private const double FullDarkness = 0.78;

    private static (FmtDto Template, TimingMarks Marks) Sheet()
    {
        var template = FmtDto.FromText(Template)!;
        OpticReadModule.SetFormGeometry(template, 480);
        var marks = Enumerable.Range(0, 40).Select(r => new RotatedRect(new Point2f(21, 12 + 15.5f * r), new Size2f(20, 6), 0)).ToList();
        return (template, new TimingMarks(marks, 15.5, Paper, 20));
    }

    // Printed bubbles: a thin ring, as an empty sheet shows them; bent, where a bowed sheet or a lens put them.
    private static Mat Printed(FmtDto template, TimingMarks marks, Func<Point2d, Point2d>? bend = null, double paper = Paper, double print = 150)
    {
        var image = new Mat(640, 480, MatType.CV_8UC1, Scalar.All(paper));
        foreach (var panel in template.Panels)
            for (var i = 0; i < panel.panelMat.GetLength(0); i++)
                for (var j = 0; j < panel.panelMat.GetLength(1); j++)
                {
                    var c = MarkFinder.CellCentre(template, marks, (int)panel.panelMat[i, j, FmtPanel.GridRow], (int)panel.panelMat[i, j, FmtPanel.GridCol]);
                    c = bend?.Invoke(c) ?? c;
                    Cv2.Circle(image, new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)), 6, Scalar.All(print), 1, LineTypes.AntiAlias);
                }
        return image;
    }

    // A fill whose darkness is the given share of a full mark's.
    private static void Fill(Mat image, FmtDto template, TimingMarks marks, int row, int col, double share, Func<Point2d, Point2d>? bend = null, double paper = Paper)
    {
        var c = MarkFinder.CellCentre(template, marks, row, col);
        c = bend?.Invoke(c) ?? c;
        Cv2.Circle(image, new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)), 6, Scalar.All(paper * (1 - share * FullDarkness)), -1, LineTypes.AntiAlias);
    }

    private static string Answers(FmtDto template)
    {
        template.SetMarkedCells();
        template.SetQuestionAnswer(new string('A', 10));
        template.SetExamPanelResults();
        return template.studentAnswers;
    }

    [Fact]
    public void Erasure_residue_never_counts_and_a_light_deliberate_fill_does()
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        Fill(image, template, marks, 1, 2, 1.0);   // q1: C
        Fill(image, template, marks, 2, 1, 0.4);   // q2: a light B
        Fill(image, template, marks, 3, 0, 0.25);  // q3: an erased A, nothing else
        Fill(image, template, marks, 4, 3, 1.0);   // q4: D, after rubbing out A
        Fill(image, template, marks, 4, 0, 0.22);
        Fill(image, template, marks, 5, 1, 0.9);   // q5: B and E, both clear: a double mark
        Fill(image, template, marks, 5, 4, 0.85);
        Fill(image, template, marks, 6, 4, 0.5);   // q6: a half-dark E
        Fill(image, template, marks, 13 + 4, 10, 1.0); // number 4 ...
        Fill(image, template, marks, 13 + 2, 11, 0.45); // ... 2, lightly

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        Assert.False(reading.HasDoubts);
        Assert.Equal("CBODBEOOOO", Answers(template));
        Assert.Equal(2, template.selectedExamPanels[0].examResults[4].markedList.Count);
        Assert.Equal("42", template.GetPanel("STUDENTNUMBER")!.panelResult);
    }

    [Fact]
    public void Bubbles_a_bowed_sheet_or_a_lens_moved_off_their_rows_are_read_where_they_are()
    {
        // Every bubble 3-4 px right of and above its place in the cut, a little less further down and right: at the
        // template's own places the sample would take in half a fill and half the paper beside it.
        static Point2d Bend(Point2d p) => new(p.X + 3.5 - Math.Pow(p.Y / 640, 2), p.Y - 3.5 + 1.5 * Math.Pow(p.X / 240, 2));
        var (template, marks) = Sheet();
        using var image = Printed(template, marks, Bend);
        Fill(image, template, marks, 1, 2, 1.0, Bend);   // q1: C
        Fill(image, template, marks, 2, 1, 0.45, Bend);  // q2: a light B
        Fill(image, template, marks, 3, 0, 0.22, Bend);  // q3: an erased A stays empty
        Fill(image, template, marks, 5, 3, 1.0, Bend);   // q5: D
        Fill(image, template, marks, 9, 4, 0.9, Bend);   // q9: E
        Fill(image, template, marks, 13 + 4, 10, 1.0, Bend); // number 4 ...
        Fill(image, template, marks, 13 + 2, 11, 0.5, Bend); // ... 2

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        Assert.False(reading.HasDoubts);
        Assert.Equal("CBOODOOOEO", Answers(template));
        Assert.Equal("42", template.GetPanel("STUDENTNUMBER")!.panelResult);
        var found = reading.Centres[5, 3];
        var truth = Bend(MarkFinder.CellCentre(template, marks, 5, 3));
        Assert.True(Math.Abs(found.X - truth.X) <= 1 && Math.Abs(found.Y - truth.Y) <= 1, $"D of q5 found at {found}, printed at {truth}");
    }

    [Fact]
    public void A_light_fill_on_paper_burnt_out_to_white_is_a_doubt_not_empty()
    {
        // Over-exposed: the paper clipped at white and the bubbles' print all but gone; a light fill there reads as
        // faint as erasure residue does on paper the camera exposed well.
        var (template, marks) = Sheet();
        using var image = Printed(template, marks, paper: 255, print: 250);
        Fill(image, template, marks, 1, 2, 1.0, paper: 255);
        Fill(image, template, marks, 4, 1, 0.24, paper: 255);

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        var doubt = Assert.Single(reading.Doubts);
        Assert.Equal(("EXAM1", 3), (doubt.Panel.name, doubt.Position));
    }

    [Fact]
    public void A_light_smudge_wider_than_its_bubble_is_a_doubt_not_a_mark()
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        Fill(image, template, marks, 1, 2, 1.0);
        // What a rubbed-out mark smeared over the paper leaves: as dark inside the ring as a light fill, and past it.
        var c = MarkFinder.CellCentre(template, marks, 4, 1);
        Cv2.Ellipse(image, new RotatedRect(new Point2f((float)c.X, (float)c.Y), new Size2f(22, 18), 30), Scalar.All(Paper * (1 - 0.45 * FullDarkness)), -1, LineTypes.AntiAlias);

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        var doubt = Assert.Single(reading.Doubts);
        Assert.Equal(("EXAM1", 3), (doubt.Panel.name, doubt.Position));
    }

    // Inside the band between the empty and the marked limits; a drawn grey rounds the share down by about 0.001,
    // so the limit itself is not a case.
    [Theory]
    [InlineData(0.3)]
    [InlineData(0.295)]
    [InlineData(0.32)]
    public void A_fill_too_close_to_call_is_a_doubt_and_marks_nothing(double share)
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        Fill(image, template, marks, 1, 2, 1.0);
        Fill(image, template, marks, 7, 1, share);

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        var doubt = Assert.Single(reading.Doubts);
        Assert.Equal(("EXAM1", 6), (doubt.Panel.name, doubt.Position));
        Assert.Equal(0, Enumerable.Range(0, template.Rows).Sum(r => Enumerable.Range(0, template.Cols).Count(c => template.cells[r, c, FmtDto.CellMarked] == 1.0)));
    }

    [Fact]
    public void Phantom_mark_a_dark_line_beside_the_last_row_does_not_mark_its_first_option()
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        Fill(image, template, marks, 10, 4, 1.0); // the panel's last row: E
        // The panel's frame and a letter printed in A, just under and inside the last row's first bubble.
        var a = MarkFinder.CellCentre(template, marks, 10, 0);
        Cv2.Line(image, new Point(30, (int)a.Y + 7), new Point(140, (int)a.Y + 7), Scalar.All(40), 2);
        Cv2.PutText(image, "A", new Point((int)a.X - 4, (int)a.Y + 4), HersheyFonts.HersheySimplex, 0.35, Scalar.All(120), 1, LineTypes.AntiAlias);

        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);

        Assert.False(reading.HasDoubts);
        Assert.Equal("OOOOOOOOOE", Answers(template));
    }

    [Fact]
    public void A_student_number_with_a_position_marked_twice_reads_empty_and_flagged()
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        Fill(image, template, marks, 13 + 4, 10, 1.0); // first digit 4
        Fill(image, template, marks, 13 + 2, 11, 1.0); // second digit 2 ...
        Fill(image, template, marks, 13 + 7, 11, 0.9); // ... and 7

        Assert.False(new MarkFinder(ReaderSettings.Default).Read(image, template, marks).HasDoubts);
        template.SetMarkedCells();

        var number = template.GetPanel("STUDENTNUMBER")!;
        Assert.Equal("", number.panelResult);
        Assert.True(number.isMissingMarks);
        Assert.Equal(-1, StudentPicker.PreselectedIndex([new Student { studentNo = "3" }, new Student { studentNo = "42" }], number.panelResult));
    }

    [Fact]
    public void A_blank_sheet_reads_blank()
    {
        var (template, marks) = Sheet();
        using var image = Printed(template, marks);
        var reading = new MarkFinder(ReaderSettings.Default).Read(image, template, marks);
        Assert.False(reading.HasDoubts);
        Assert.Equal("OOOOOOOOOO", Answers(template));
        Assert.Equal("", template.GetPanel("STUDENTNUMBER")!.panelResult);
    }
}
