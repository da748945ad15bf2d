using Korva.Forms.Classic;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// A classic sheet as printed, in layout units (the units of the layout asset): the corner markers lie in the
/// corners of a <see cref="LayoutSize"/> box, their inner corners framing the graded image; the QR square, every
/// bubble of the grader's template and every student-number digit are placed in the same units.
/// </summary>
public sealed record ClassicSheetLayout(
    string OpticCode, bool Portrait, Size2d LayoutSize, double MarkerSize, Rect2d QrArea,
    IReadOnlyList<Point2d> Bubbles, int OptionsPerQuestion, double BubbleRadius,
    IReadOnlyList<IReadOnlyList<Point2d>> StudentNumberColumns)
{
    public int QuestionCount => OptionsPerQuestion == 0 ? 0 : Bubbles.Count / OptionsPerQuestion;

    public static string OptionLetter(int option) => option is >= 0 and < 5 ? ((char)('A' + option)).ToString() : "*";

    /// <summary>The printed sheet of a design, with the bubbles and digit cells its grader puts on the graded image.</summary>
    public static ClassicSheetLayout For(ClassicPageDesign design)
    {
        var type = ClassicOpticTypes.Find(design.Code)
            ?? throw new ArgumentException($"Optic code {design.Code} is not a classic optic type.", nameof(design));
        if (design.HasStudentNumber && design.CentreSpan is null)
            throw new ArgumentException($"Classic sheet {design.Code} has a number grid but no graded size.", nameof(design));
        var size = design.GradedSize;
        var graded = ClassicTemplates.Create(design.Code, size.Width, size.Height);
        if (graded.Count == 0 || graded.Count % type.Options != 0)
            throw new ArgumentException($"Optic code {design.Code} has no template of {type.Options} options at {size.Width} × {size.Height}.", nameof(design));
        var corners = new[] { design.QrArea.TopLeft, new Point2d(design.QrArea.Right, design.QrArea.Bottom) }.Select(p => ToLayout(design, p)).ToArray();
        var qr = new Rect2d(Math.Min(corners[0].X, corners[1].X), Math.Min(corners[0].Y, corners[1].Y),
            Math.Abs(corners[0].X - corners[1].X), Math.Abs(corners[0].Y - corners[1].Y));
        var digits = design.StudentNo is null
            ? []
            : StudentNumberGrid.Create(NumberForm(design), size.Height).OrderBy(c => c.Key)
                .Select(c => (IReadOnlyList<Point2d>)[.. c.Value.Select(p => ToLayout(design, p))]).ToList();
        return new ClassicSheetLayout(design.Code, design.Portrait, LayoutSizeOf(design), design.MarkerSize, qr,
            [.. graded.Select(p => ToLayout(design, p))], type.Options, type.Radius, digits);
    }

    /// <summary>What the layout asset says of a design's number grid: its first marker's centre and the grid record.</summary>
    public static OpticalForm NumberForm(ClassicPageDesign design)
    {
        var half = (int)Math.Round(design.MarkerSize / 2.0, MidpointRounding.AwayFromZero);
        return new OpticalForm { O1 = [half, half], IsVertical = design.Portrait, HasStudentNumber = design.HasStudentNumber, StudentNo = design.StudentNo ?? new() };
    }

    /// <summary>
    /// The marker box: the markers' inner corners frame the graded image's span, with a marker's width around it.
    /// Without a number grid the span is the 640 × 480 image itself; with one the graded image is the centre span,
    /// so the inner span is a marker narrower.
    /// </summary>
    public static Size2d LayoutSizeOf(ClassicPageDesign design)
    {
        var (across, down) = InnerSpan(design);
        var m = 2.0 * design.MarkerSize;
        return design.Portrait ? new Size2d(down + m, across + m) : new Size2d(across + m, down + m);
    }

    /// <summary>
    /// A graded-image pixel in layout units. A portrait sheet is graded turned: the page's top edge is the graded
    /// image's left edge and the page's right edge its top edge.
    /// </summary>
    public static Point2d ToLayout(ClassicPageDesign design, Point2d graded)
    {
        var m = design.MarkerSize;
        var size = design.GradedSize;
        var (across, down) = InnerSpan(design);
        var x = graded.X * across / size.Width;
        var y = graded.Y * down / size.Height;
        return design.Portrait ? new Point2d(m + down - y, m + x) : new Point2d(m + x, m + y);
    }

    // The span between the markers' inner corners along the graded image's rows and columns.
    private static (double Across, double Down) InnerSpan(ClassicPageDesign design)
    {
        var size = design.GradedSize;
        var less = design.HasStudentNumber ? design.MarkerSize : 0;
        return (size.Width - less, size.Height - less);
    }
}
