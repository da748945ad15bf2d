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

    /// <summary>The printed sheet of a design, with the bubbles its grader's template puts on a 640 × 480 image.</summary>
    public static ClassicSheetLayout For(ClassicPageDesign design)
    {
        var type = ClassicOpticTypes.Find(design.Code)
            ?? throw new ArgumentException($"Optic code {design.Code} is not a classic optic type.", nameof(design));
        var graded = ClassicTemplates.Create(design.Code, ClassicTemplates.FrameWidth, ClassicTemplates.FrameHeight);
        if (graded.Count == 0 || graded.Count % type.Options != 0)
            throw new ArgumentException($"Optic code {design.Code} has no template of {type.Options} options at 640 × 480.", nameof(design));
        var corners = new[] { design.QrArea.TopLeft, new Point2d(design.QrArea.Right, design.QrArea.Bottom) }.Select(p => ToLayout(design, p)).ToArray();
        var qr = new Rect2d(Math.Min(corners[0].X, corners[1].X), Math.Min(corners[0].Y, corners[1].Y),
            Math.Abs(corners[0].X - corners[1].X), Math.Abs(corners[0].Y - corners[1].Y));
        return new ClassicSheetLayout(design.Code, design.Portrait, LayoutSizeOf(design), design.MarkerSize, qr,
            [.. graded.Select(p => ToLayout(design, p))], type.Options, type.Radius, []);
    }

    /// <summary>The marker box: the graded image (turned on a portrait sheet) with a marker's width around it.</summary>
    public static Size2d LayoutSizeOf(ClassicPageDesign design)
    {
        var m = 2.0 * design.MarkerSize;
        return design.Portrait
            ? new Size2d(ClassicTemplates.FrameHeight + m, ClassicTemplates.FrameWidth + m)
            : new Size2d(ClassicTemplates.FrameWidth + m, ClassicTemplates.FrameHeight + m);
    }

    /// <summary>
    /// A graded-image pixel in layout units. A portrait sheet is graded turned: the page's top edge is the graded
    /// image's left edge and the page's right edge its top edge.
    /// </summary>
    public static Point2d ToLayout(ClassicPageDesign design, Point2d graded)
    {
        var m = design.MarkerSize;
        return design.Portrait
            ? new Point2d(m + ClassicTemplates.FrameHeight - graded.Y, m + graded.X)
            : new Point2d(m + graded.X, m + graded.Y);
    }
}
