/*
 * Checks SheetLocator on synthetic grey frames, and the form size and geometry OpticReadModule
 * derives from a template. Desk draws paper, outline and code box through one transform and
 * returns the true corners with the frame, so the search can be measured against known positions
 * without decoding anything. The geometry tests need no image: they parse a short template text
 * and compare numbers.
 */
using Korva.Forms.Fmt;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>The sheet search on drawn frames: the printed outline inside the paper, straightened by the code.</summary>
public sealed class SheetSearchTests
{
    // A 28 × 40 outline (as template 105) inside a sheet of paper on a desk, turned about the frame's centre; the
    // code sits above the outline's top-left corner. The outline's corners, top-left first, clockwise; the cut
    // takes the stroke's outer edge, a pixel or two outside the drawn line.
    private static (Mat Frame, CodeFinders Code, Point2f[] Outline) Desk(double deskGrey, double degrees, double scale = 1)
    {
        // Ownership of the frame passes to the caller, which has to dispose of it.
        var frame = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(deskGrey));
        var centre = new Point2f(320, 240);
        // Scales about the frame's centre, then turns. As y points down, a positive angle turns
        // clockwise on screen: at 90 degrees the outline's top-left (232, 150) lands at (410,
        // 152).
        Point2f Turn(double x, double y)
        {
            var a = degrees * Math.PI / 180;
            double dx = (x - 320) * scale, dy = (y - 240) * scale;
            return new Point2f((float)(320 + dx * Math.Cos(a) - dy * Math.Sin(a)), (float)(240 + dx * Math.Sin(a) + dy * Math.Cos(a)));
        }
        Point[] Poly(double l, double t, double r, double b) =>
            [.. new[] { Turn(l, t), Turn(r, t), Turn(r, b), Turn(l, b) }.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y)))];
        // Paper 210 × 297 around an outline of 28 × 40 units of 6.3 pixels.
        Cv2.FillConvexPoly(frame, Poly(170, 30, 470, 455), Scalar.All(235), LineTypes.AntiAlias);
        Cv2.Polylines(frame, [Poly(232, 150, 408, 402)], true, Scalar.All(25), 2, LineTypes.AntiAlias);
        // The finder points go in as bottom-left, top-left, top-right. They are handed to the
        // search directly, so a thin box is enough to stand for the code in the picture.
        var code = new CodeFinders(Turn(240, 130), Turn(240, 60), Turn(310, 60));
        Cv2.Rectangle(frame, Poly(232, 52, 318, 138)[0], Poly(232, 52, 318, 138)[2], Scalar.All(30), 1);
        var outline = new[] { Turn(232, 150), Turn(408, 150), Turn(408, 402), Turn(232, 402) };
        return (frame, code, outline);
    }

    public static TheoryData<double, double> Desks => new()
    {
        { 200, 0 }, { 35, 0 }, { 90, 17 }, { 10, 90 }, { 60, 163 }, { 140, 250 }, { 0, 301 },
    };

    [Theory]
    [MemberData(nameof(Desks))]
    public void Dark_desk_the_outline_inside_the_paper_is_found_upright_at_any_turn(double desk, double degrees)
    {
        var (frame, code, outline) = Desk(desk, degrees);
        using (frame)
        using (var locator = new SheetLocator(ReaderSettings.Default))
        {
            // The shape is passed as width over height, 0.7; the drawn outline is 176 by 252
            // pixels, about 0.698.
            var found = locator.Candidates(frame, code, 28.0 / 40, 34, out var refusal);

            Assert.Equal(ReadRefusal.None, refusal);
            // Corners are compared index by index, so the right outline started from the wrong
            // corner fails too. The 3 pixels leave room for the stroke's width and for drawing at
            // whole pixels. Only the first candidate is checked: the outline has to rank ahead of
            // the paper's edge.
            for (var k = 0; k < 4; k++)
                Assert.True(found[0].Corners[k].DistanceTo(outline[k]) < 3, $"corner {k}: {found[0].Corners[k]} for {outline[k]}");
        }
    }

    [Fact]
    public void A_sheet_too_far_away_asks_to_come_closer_and_a_mirrored_code_is_refused()
    {
        // At 0.6 the outline shrinks to about 106 by 151 pixels.
        var (far, farCode, _) = Desk(35, 0, scale: 0.6);
        using (far)
        using (var locator = new SheetLocator(ReaderSettings.Default))
        {
            Assert.Empty(locator.Candidates(far, farCode, 28.0 / 40, 34, out var refusal));
            Assert.Equal(ReadRefusal.SheetTooSmall, refusal);

            var (frame, code, _) = Desk(35, 0);
            using (frame)
            {
                // Swapping the top-right and bottom-left points reverses the code's handedness,
                // which no turn of the sheet can do.
                var mirrored = new CodeFinders(code.TopRight, code.TopLeft, code.BottomLeft);
                Assert.Empty(locator.Candidates(frame, mirrored, 28.0 / 40, 34, out refusal));
                Assert.Equal(ReadRefusal.Mirrored, refusal);
                // Outline and paper are both about 0.7 wide for their height, so a form three
                // times as wide as high matches neither.
                Assert.Empty(locator.Candidates(frame, code, 3.0, 34, out refusal));
                Assert.Equal(ReadRefusal.SheetNotFound, refusal);
            }
        }
    }

    /// <summary>
    /// The expected sizes are the largest of the template's shape that fit in 480 × 640: 30 × 40
    /// fills it, 40 × 30 is held by the width, and 32 × 45 by the height, giving 640 × 32 / 45 =
    /// 455.11.
    /// </summary>
    public static TheoryData<string, double, double, double, int> Sizes => new()
    {
        // template header, expected form width and height, unit size, radius
        { "40=0=0=D=/DIMENSIONS=30,40,1//CORNERS=0213/", 480, 640, 16, 7 },
        { "30=0=0=D=/DIMENSIONS=40,30,1//CORNERS=0123/", 480, 360, 12, 5 },
        { "45=0=0=D=/DIMENSIONS=32,45,1//CORNERS=0213/", 455.11111450195312, 640, 14.21875, 6 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Form_size_and_geometry_follow_the_template(string header, double width, double height, double unit, int radius)
    {
        var template = FmtDto.FromText(header + "\r\n1=1=3=3=K=D=A=/EXAM1/")!;
        var size = OpticReadModule.FormSizeOf(template);
        Assert.Equal(width, size.Width, 5);
        Assert.Equal(height, size.Height);
        // The cast drops the fraction before the unit is worked out: 455 / 32 gives 14.21875,
        // where 455.11 would give 14.222 and fail the comparison.
        OpticReadModule.SetFormGeometry(template, (int)size.Width);
        Assert.Equal(unit, template.unitSize, 5);
        Assert.Equal(radius, template.radius);
        Assert.Equal(2 * unit, template.leftRectWidth, 5);
        Assert.Equal(0.5 * unit, template.dotRectHeight, 5);
        Assert.Equal(2.6 * unit, template.refPointOffset.X, 4);
    }

    [Fact]
    public void No_template_gives_the_frame_size()
    {
        // Without a template the size is landscape, not the upright 480 × 640 bound.
        Assert.Equal(new Size2d(640, 480), OpticReadModule.FormSizeOf(null));
    }
}
