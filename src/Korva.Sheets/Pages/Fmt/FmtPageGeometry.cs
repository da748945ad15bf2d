using OpenCvSharp;

namespace Korva.Sheets.Pages.Fmt;

/// <summary>
/// Where an FMT sheet's parts lie on the page, in millimetres from the page's top-left corner.
/// The outline is <c>Width × Height</c> units; column c of the grid starts 2.6 units right of the outline's
/// left edge, row r is centred (r + 0.5) × pitch below its top edge, and the timing mark of row r sits in
/// the first two units of the outline (last two under reference type T).
/// </summary>
public sealed class FmtPageGeometry
{
    public const double SideMarginMm = 10;
    public const double BandHeightMm = 72;
    public const double BandGapMm = 4;
    public const double OutlineStrokeMm = 0.9;
    public const double QrModuleMm = 2.6;
    public const int QrModules = 21;

    // Reader constants: bubble columns start 2.6 units in; the timing strip is two units wide.
    public const double ColumnOriginUnits = 2.6;
    public const double TimingMarkLeftUnits = 0.65;
    public const double TimingMarkRightUnits = 1.9;
    public const double TimingMarkHeightPitch = 0.45;

    // Rows keep clear of the outline's top and bottom edge, so the first and last timing marks stay whole.
    public const double RowInsetUnits = 0.35;
    public const double BubbleRadiusUnits = 0.4;

    private FmtPageGeometry(FmtSheetLayout layout, bool landscape, Rect2d outline, BandSide side, Rect2d band, Rect2d qr)
    {
        Layout = layout;
        Landscape = landscape;
        Outline = outline;
        Side = side;
        Band = band;
        Qr = qr;
    }

    public FmtSheetLayout Layout { get; }
    public bool Landscape { get; }
    public Rect2d Outline { get; }
    /// <summary>The side of the outline on which the band with the title, the name line and the QR code lies.</summary>
    public BandSide Side { get; }

    /// <summary>The band beside the outline that holds the title, the name line and the QR code.</summary>
    public Rect2d Band { get; }

    /// <summary>The QR symbol without its quiet zone.</summary>
    public Rect2d Qr { get; }

    public double PageWidthMm => Landscape ? PrintPage.A4HeightMm : PrintPage.A4WidthMm;
    public double PageHeightMm => Landscape ? PrintPage.A4WidthMm : PrintPage.A4HeightMm;

    /// <summary>Millimetres per template unit.</summary>
    public double Unit => Outline.Width / Layout.Width;

    /// <summary>Millimetres from one grid row to the next.</summary>
    public double RowPitch => (Outline.Height - 2 * RowInsetUnits * Unit) / Layout.Rows;

    /// <summary>Millimetres from the outline's top edge to the centre of grid row <paramref name="row"/>.</summary>
    public double RowCentre(int row) => RowInsetUnits * Unit + (row + 0.5) * RowPitch;

    public Point2d CellCentre(int row, int col) =>
        new(Outline.X + (ColumnOriginUnits + col + 0.5) * Unit, Outline.Y + RowCentre(row));

    public double BubbleRadius => BubbleRadiusUnits * Math.Min(Unit, RowPitch);

    public Rect2d TimingMark(int row)
    {
        var height = TimingMarkHeightPitch * Math.Min(Unit, RowPitch);
        var left = Layout.TimingOnRight ? Outline.Right - TimingMarkRightUnits * Unit : Outline.X + TimingMarkLeftUnits * Unit;
        var y = Outline.Y + RowCentre(row) - height / 2;
        return new Rect2d(left, y, (TimingMarkRightUnits - TimingMarkLeftUnits) * Unit, height);
    }

    /// <summary>
    /// Lays the sheet out on A4 and puts the QR code in the corner of the band from which the reader's corner
    /// order straightens the sheet upright. The reader ranks the outline's corners by their distance to the QR
    /// code's first result point as the decoder reports it (mirrored top to bottom), so the band goes on the side
    /// whose mirror lands next to the corner the order wants first.
    /// </summary>
    public static FmtPageGeometry Compute(FmtSheetLayout layout)
    {
        if (layout.Rows <= 0 || layout.Columns <= 0 || layout.Width <= 0 || layout.Height <= 0)
            throw new ArgumentException($"Template {layout.Name} has no grid.", nameof(layout));
        if (layout.CornerOrder.Count != 4 || layout.CornerOrder.Any(d => d is < 0 or > 3))
            throw new ArgumentException($"Template {layout.Name} has no corner order of four ranks 0 to 3.", nameof(layout));

        var landscape = layout.Width > layout.Height;
        var candidates = Enum.GetValues<BandSide>().SelectMany(side => Placements(layout, landscape, side)).ToList();
        var best = candidates.Where(g => FramingShiftsMm.All(g.StraightensUpright)).MaxBy(g => g.RankGap())
            ?? candidates.FirstOrDefault(g => g.StraightensUpright(0));
        return best ?? throw new InvalidOperationException(
            $"Template {layout.Name}: corner order {string.Join("", layout.CornerOrder)} cannot straighten a rectangular sheet " +
            "(the nearest and the farthest corner of a rectangle are always opposite).");
    }

    // The decoder's points are mirrored across the frame, not the page: a page held off centre moves the
    // mirrored point by twice the offset. The placement must survive such framing.
    private static readonly double[] FramingShiftsMm = [-24, 0, 24];

    private const double QrSlideStepMm = 4;

    // The outline and, along the band, every position of the QR code; the one whose corner ranks are told
    // apart most clearly is taken.
    private static IEnumerable<FmtPageGeometry> Placements(FmtSheetLayout layout, bool landscape, BandSide side)
    {
        var pageW = landscape ? PrintPage.A4HeightMm : PrintPage.A4WidthMm;
        var pageH = landscape ? PrintPage.A4WidthMm : PrintPage.A4HeightMm;
        var vertical = side is BandSide.Left or BandSide.Right;
        var availW = pageW - 2 * SideMarginMm - (vertical ? BandHeightMm - SideMarginMm + BandGapMm : 0);
        var availH = pageH - 2 * SideMarginMm - (vertical ? 0 : BandHeightMm - SideMarginMm + BandGapMm);
        var unit = Math.Min(availW / layout.Width, availH / layout.Height);
        var w = unit * layout.Width;
        var h = unit * layout.Height;
        var left = SideMarginMm + (side == BandSide.Left ? BandHeightMm - SideMarginMm + BandGapMm : 0) + (availW - w) / 2;
        var top = SideMarginMm + (side == BandSide.Top ? BandHeightMm - SideMarginMm + BandGapMm : 0) + (availH - h) / 2;
        var outline = new Rect2d(left, top, w, h);
        var depth = BandHeightMm - SideMarginMm;
        var band = side switch
        {
            BandSide.Top => new Rect2d(SideMarginMm, outline.Y - BandGapMm - depth, pageW - 2 * SideMarginMm, depth),
            BandSide.Bottom => new Rect2d(SideMarginMm, outline.Bottom + BandGapMm, pageW - 2 * SideMarginMm, depth),
            BandSide.Left => new Rect2d(outline.X - BandGapMm - depth, SideMarginMm, depth, pageH - 2 * SideMarginMm),
            _ => new Rect2d(outline.Right + BandGapMm, SideMarginMm, depth, pageH - 2 * SideMarginMm),
        };

        var qrSide = QrModules * QrModuleMm;
        var inset = (depth - qrSide) / 2;
        var length = vertical ? band.Height : band.Width;
        for (var along = 2.0; along <= length - 2 - qrSide; along += QrSlideStepMm)
        {
            var qr = vertical
                ? new Rect2d(band.X + inset, band.Y + along, qrSide, qrSide)
                : new Rect2d(band.X + along, band.Y + inset, qrSide, qrSide);
            yield return new FmtPageGeometry(layout, landscape, outline, side, band, qr);
        }
    }

    // Simulates the reader on the flat page: the reading image is the cut mirrored top to bottom, and it must be
    // the page itself, so the cut's corners 0..3 (top-left, bottom-left, top-right, bottom-right of the cut) must be
    // the outline's bottom-left, top-left, bottom-right and top-right.
    private bool StraightensUpright(double shiftMm)
    {
        var byDistance = OutlineCorners().OrderBy(c => c.DistanceTo(Reference(shiftMm))).ToArray();
        var corners = OutlineCorners();
        return Enumerable.Range(0, 4).All(i => byDistance[Layout.CornerOrder[i]] == corners[i]);
    }

    // The smallest difference between successive corner distances over the framings: how clearly the ranks are told apart.
    private double RankGap() => FramingShiftsMm.Min(shift =>
    {
        var d = OutlineCorners().Select(c => c.DistanceTo(Reference(shift))).Order().ToArray();
        return Math.Min(d[1] - d[0], Math.Min(d[2] - d[1], d[3] - d[2]));
    });

    // The decoder's first result point is the bottom-left finder pattern, reported mirrored top to bottom.
    private Point2d Reference(double shiftMm) =>
        new(Qr.X + 3.5 * QrModuleMm, PageHeightMm - (Qr.Bottom - 3.5 * QrModuleMm) + shiftMm);

    private Point2d[] OutlineCorners() =>
    [
        new(Outline.X, Outline.Bottom), new(Outline.X, Outline.Y), new(Outline.Right, Outline.Bottom), new(Outline.Right, Outline.Y),
    ];
}

/// <summary>The side of the outline that carries the band with the QR code.</summary>
public enum BandSide { Top, Bottom, Left, Right }
