using Korva.Forms.Classic;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// How one classic optic code is printed: portrait or landscape, the corner markers' size and search settings,
/// and the QR code's square in the pixels of the image its grader works on. A sheet with a student-number grid is
/// graded at its markers' centre spans (<paramref name="CentreSpan"/>, graded axes) and carries the grid's
/// <paramref name="StudentNo"/> record; one without is graded at 640 × 480. The layout asset and the printed page
/// are both made from this.
/// </summary>
public sealed record ClassicPageDesign(string Code, bool Portrait, int MarkerSize, int RoiSize, float CornerEff, Rect2d QrArea,
    Size? CentreSpan = null, StudentNoDto? StudentNo = null)
{
    public bool HasStudentNumber => StudentNo is not null;

    /// <summary>The size of the image the grader works on (width along the graded image's rows).</summary>
    public Size GradedSize => HasStudentNumber && CentreSpan is { } span
        ? span
        : new Size(ClassicTemplates.FrameWidth, ClassicTemplates.FrameHeight);
}
