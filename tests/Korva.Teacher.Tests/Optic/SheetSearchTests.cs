using Korva.Forms.Fmt;
using Korva.Teacher.Optic;
using OpenCvSharp;
using ZXing;

namespace Korva.Teacher.Tests.Optic;

[Collection(EngineAppCollection.Name)]
public sealed class SheetSearchTests
{
    private static readonly Result Qr = new("x", null, [new ResultPoint(0, 0), new ResultPoint(0, 10), new ResultPoint(10, 10)], BarcodeFormat.QR_CODE);

    private static Point[] Box(int x, int y, int w, int h) => [new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y)];

    // A box whose bottom-left corner is cut by a triangle of area 1: still four corners once simplified.
    private static Point[] BoxLessOne(int x, int y, int w, int h) => [new(x, y), new(x, y + h - 1), new(x + 2, y + h), new(x + w, y + h), new(x + w, y)];

    private static Point[] Pentagon(int x, int y, int r) =>
        [.. Enumerable.Range(0, 5).Select(i => new Point(x + (int)(r * Math.Cos(i * 2 * Math.PI / 5)), y + (int)(r * Math.Sin(i * 2 * Math.PI / 5))))];

    private static Point[] Tiny(int x) => Box(x, 0, 3, 3);

    public static TheoryData<string, Point[], bool> Sheets => new()
    {
        { "area 4999", BoxLessOne(10, 10, 100, 50), false },
        { "area 5000", Box(10, 10, 100, 50), true },
        { "area 300000", Box(10, 10, 600, 500), true },
        { "area 300001", BoxLessOne(10, 10, 601, 500), false },
        { "five corners", Pentagon(300, 300, 150), false },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void A_sheet_qualifies_by_its_area_and_four_corners(string what, Point[] sheet, bool found)
    {
        using var host = new SheetHost();
        Point[][] contours = [sheet, Tiny(700), Tiny(710), Tiny(720), Tiny(730)];
        Assert.True(found == (host.Reader.FindSheetCorners(contours, Qr, [0, 1, 2, 3]) is not null), what);
    }

    [Fact]
    public void Only_the_five_largest_contours_are_considered_and_fewer_than_five_find_nothing()
    {
        using var host = new SheetHost();
        var sheet = Box(100, 100, 300, 200);
        Point[] Big(int i) => Pentagon(400 + i, 400, 400);
        Assert.NotNull(host.Reader.FindSheetCorners([Big(0), Big(1), Big(2), Big(3), sheet, Tiny(0)], Qr, [0, 1, 2, 3]));
        Assert.Null(host.Reader.FindSheetCorners([Big(0), Big(1), Big(2), Big(3), Big(4), sheet], Qr, [0, 1, 2, 3]));
        Assert.Null(host.Reader.FindSheetCorners([sheet, Tiny(0), Tiny(10), Tiny(20)], Qr, [0, 1, 2, 3]));
    }

    [Fact]
    public void Corners_are_ranked_from_the_code_and_picked_by_the_corner_order()
    {
        using var host = new SheetHost();
        var sheet = Box(100, 100, 300, 200);
        Point[][] contours = [sheet, Tiny(700), Tiny(710), Tiny(720), Tiny(730)];
        var near = new Result("x", null, [new ResultPoint(90, 310), new ResultPoint(0, 0), new ResultPoint(0, 0)], BarcodeFormat.QR_CODE);
        var corners = host.Reader.FindSheetCorners(contours, near, [0, 2, 1, 3])!;
        Assert.Equal(new Point2f(100, 300), corners[0]);
        Assert.Equal(new Point2f(400, 100), corners[3]);
        Assert.Null(host.Reader.FindSheetCorners(contours, near, [0, 1, 2]));
    }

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
        Assert.Equal(new Size2d(640, 480), OpticReadModule.FormSizeOf(null));
    }
}
