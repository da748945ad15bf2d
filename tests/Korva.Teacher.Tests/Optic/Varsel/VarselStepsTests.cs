using Korva.Sheets.Output;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Optic.Varsel;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Varsel;

/// <summary>The marked form's steps on their own: images and settings in, values out, no reader or app.</summary>
public class VarselStepsTests
{
    private static readonly ReaderSettings Settings = ReaderSettings.Default;

    public static TheoryData<string, string, bool> MarkerCorners => new()
    {
        { "bottom-left top-right bottom-right", "sharp", true },
        // A soft or small marker's corners round off: its outline simplifies to more than four corners.
        { "bottom-left top-right bottom-right", "soft", true },
        // The printed outline's edge caught in the blank corner's box is a strip, not a marker.
        { "bottom-left top-right bottom-right", "strip at top-left", true },
        // The blank corner is the only sign of which way up: a marker there, or a missing one elsewhere, is no sheet.
        { "top-left bottom-left top-right bottom-right", "sharp", false },
        { "top-left top-right bottom-right", "sharp", false },
        { "bottom-left top-right", "sharp", false },
    };

    [Theory]
    [MemberData(nameof(MarkerCorners))]
    public void TheReadAreaIsFramedByThreeMarkersWithTheTopLeftCornerBlank(string corners, string look, bool found)
    {
        using var sheet = new Mat(320, 640, MatType.CV_8UC4, Scalar.All(255));
        const int side = 14, edge = 16;
        var places = new Dictionary<string, Point>
        {
            ["top-left"] = new(edge, edge),
            ["bottom-left"] = new(edge, 320 - edge - side),
            ["top-right"] = new(640 - edge - side, edge),
            ["bottom-right"] = new(640 - edge - side, 320 - edge - side),
        };
        foreach (var corner in places.Keys.Where(c => corners.Split(' ').Contains(c)))
            Cv2.Rectangle(sheet, new Rect(places[corner], new Size(side, side)), new Scalar(0, 0, 0, 255), -1);
        if (look == "strip at top-left")
            Cv2.Rectangle(sheet, new Rect(12, 12, 40, 4), new Scalar(0, 0, 0, 255), -1);
        if (look == "soft")
            Cv2.GaussianBlur(sheet, sheet, new Size(0, 0), 2.2);

        Assert.Equal(found, VarselCornerMarkers.FindReadArea(sheet, Settings, out var area));
        if (found)
        {
            // A marker stands for the square of its own size centred the inset past its edge: left from the
            // bottom-left one, top from the top-right one, the far corner from the bottom-right one (to two pixels: a soft edge spreads).
            var shift = Settings.VarselMarkerInsetPx - side / 2;
            int near = edge + shift, far = edge - shift;
            Assert.InRange(area.Left, near - 2, near + 2);
            Assert.InRange(area.Top, near - 2, near + 2);
            Assert.InRange(area.Right, 640 - far - 2, 640 - far + 2);
            Assert.InRange(area.Bottom, 320 - far - 2, 320 - far + 2);
        }
    }

    [Theory]
    [MemberData(nameof(VarselSheetReaderTests.Forms), MemberType = typeof(VarselSheetReaderTests))]
    public void APhotographedFormIsCutUprightAndItsTypeBoxesNameIt(string name)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == name);
        var fill = StudentFills.ForVarsel(form, new Random(11));
        using var page = VarselPageRenderer.Render(form, 100077, fill);
        using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Clean);
        using var grey = new Mat();
        Cv2.CvtColor(photo, grey, ColorConversionCodes.BGR2GRAY);
        using var search = new VarselOutlineSearch(Settings);
        var cutter = new SheetCutter();

        var upright = new List<string>();
        foreach (var (corners, ratio) in search.Cuts(grey))
        {
            using var sheet = new Mat();
            cutter.Cut(photo, new LocatedSheet(corners, 0), new Size(640, (int)(ratio * 640)), sheet);
            if (VarselCornerMarkers.FindReadArea(sheet, Settings, out var area))
                upright.Add(VarselFormType.Read(sheet, area, Settings));
        }

        // One of the two turns of the printed outline is upright, and its boxes name the form.
        Assert.NotEmpty(upright);
        Assert.Equal(name, VarselFormType.Match(VarselFormModel.CreateAll(), upright[0])?.GetType().Name);
    }

    [Fact]
    public void AMarkCoveringItsWholeCellCountsWithTheSheetAroundIt()
    {
        // Soft light: paper at 190, a full mark at 120 covering its 24 px cell edge to edge.
        using var area = new Mat(120, 120, MatType.CV_8UC1, Scalar.All(190));
        var cell = new Rect(48, 48, 24, 24);
        Cv2.Rectangle(area, cell, Scalar.All(120), -1);

        // Alone, the cell is its own local mean and hardly anything in it is darker than that.
        Assert.True(VarselCells.Fill(area, cell, Settings) < Settings.VarselMarkFilled / 3);
        Assert.True(VarselCells.FillInContext(area, cell, 24, Settings) > Settings.VarselMarkFilled);
        // A cell of plain paper stays empty either way, and one past the edge counts its own part only.
        Assert.Equal(0, VarselCells.FillInContext(area, new Rect(0, 0, 24, 24), 24, Settings));
        Assert.InRange(VarselCells.FillInContext(area, new Rect(60, 60, 80, 80), 24, Settings), 0.01, 0.2);
    }
    [Theory]
    [InlineData(0.55, true, false)]     // pencil grain the fill test sees in part, on a phone-soft sheet: a doubt
    [InlineData(0.55, false, true)]     // the same darkness smooth, as rubbed-out residue under a camera: empty
    [InlineData(0.8, true, true)]       // a crisp sheet's residue shows grain at this level too: empty
    public void ALoneLightDarkeningWithPencilGrainIsADoubtOnASheetShortOfCrisp(double contrast, bool grain, bool read)
    {
        const int unit = 30;
        const double paper = 220;
        using var grey = new Mat(7 * unit, 6 * unit, MatType.CV_8UC1, Scalar.All(paper));
        var answers = Enumerable.Range(0, 5).Select(q => new VarselQuestionAnswer { points = [.. Enumerable.Range(0, 4).Select(o => new Point(unit + unit * o, unit + unit * q))] }).ToList();
        for (var q = 0; q < 3; q++)
        {
            Cv2.Circle(grey, answers[q].points[q], 12, Scalar.All(paper * (1 - contrast)), -1);
            answers[q].signed.Add(q);
        }
        // Question 4, option D: a darkening of about a fifth of a full mark, under the lone-darkening limit either way.
        var light = answers[3].points[3];
        using (var disc = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(0)))
        {
            Cv2.Circle(disc, light, 11, Scalar.All(255), -1);
            for (var y = light.Y - 11; y <= light.Y + 11; y++)
                for (var x = light.X - 11; x <= light.X + 11; x++)
                    if (disc.At<byte>(y, x) > 0 && (!grain || (x + y) % 2 == 0))
                        grey.Set(y, x, (byte)(paper * (1 - (grain ? 0.51 : 0.256) * contrast)));
        }
        using var judge = MarkJudge.ForMarkerSheets();
        var level = judge.Judge(grey, [.. answers.Select(a => new BubbleGroup([.. a.points.Select(p => new Point2d(p.X, p.Y))]))], unit, unit / 2.0)[3].Levels[3];

        var confirmed = VarselMarkCheck.Confirm(grey, new Size2d(unit, unit), answers, [], judge, Settings);

        Assert.InRange(level, 0.2, 0.235);
        Assert.Equal(read, confirmed);
        if (read)
            Assert.Empty(answers[3].signed);
    }

    [Theory]
    [InlineData(0.45, true)]    // a soft light fill: counted on the judge's word
    [InlineData(0.75, false)]   // as dark as a shadow's edge with no ink in the cell: a doubt
    public void AMarkTheFillTestMissesCountsWhenLightAndIsADoubtAsDarkAsAShadowsEdge(double level, bool read)
    {
        const int unit = 30;
        const double paper = 220, contrast = 0.6;
        using var grey = new Mat(5 * unit, 6 * unit, MatType.CV_8UC1, Scalar.All(paper));
        var answers = Enumerable.Range(0, 4).Select(q => new VarselQuestionAnswer { points = [.. Enumerable.Range(0, 4).Select(o => new Point(unit + unit * o, unit + unit * q))] }).ToList();
        for (var q = 0; q < 3; q++)
        {
            Cv2.Circle(grey, answers[q].points[q], 12, Scalar.All(paper * (1 - contrast)), -1);
            answers[q].signed.Add(q);
        }
        Cv2.Circle(grey, answers[3].points[1], 12, Scalar.All(paper * (1 - level * contrast)), -1);
        // The fill test's offset above any ink on the sheet: it finds nothing, as on a soft or shaded sheet.
        var blind = Settings with { VarselCellOffset = 250 };
        using var judge = MarkJudge.ForMarkerSheets();

        var confirmed = VarselMarkCheck.Confirm(grey, new Size2d(unit, unit), answers, [], judge, blind);

        Assert.Equal(read, confirmed);
        if (read)
            Assert.Equal([1], answers[3].signed);
    }

    [Theory]
    [InlineData(120, 1)]    // a printed outline of plain contrast is found by the first look
    [InlineData(176, 1)]    // a faint one (a thin line, small or soft in the frame) only by a second, fainter look
    [InlineData(196, 0)]    // paper grain is no outline
    public void APrintedOutlineIsFoundAtItsCornersEvenWhenFaint(int lineGrey, int outlines)
    {
        using var grey = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(200));
        Cv2.Rectangle(grey, new Rect(100, 90, 440, 300), Scalar.All(lineGrey), 2);
        using var search = new VarselOutlineSearch(Settings);

        var cuts = search.Cuts(grey).ToList();

        // Each outline is given in both landscape turns; the first starts at its top-left corner.
        Assert.Equal(2 * outlines, cuts.Count);
        if (outlines > 0)
        {
            Assert.InRange(cuts[0].Corners[0].X, 98, 104);
            Assert.InRange(cuts[0].Corners[0].Y, 88, 94);
            Assert.InRange(cuts[0].Ratio, 0.66, 0.7);
        }
    }
}
