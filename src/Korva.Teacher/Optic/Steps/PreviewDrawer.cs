using System.Globalization;
using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Draws what was read over a cut sheet (RGBA, top row first): the marks of every question and field, the
/// answered count of each exam panel, right and wrong answers after grading, and the questions it could not call.
/// </summary>
public static class PreviewDrawer
{
    public static readonly Scalar MarkColour = new(0, 0, 255, 255);
    public static readonly Scalar DoubleMarkColour = new(255, 0, 0, 255);
    public static readonly Scalar CorrectColour = new(0, 255, 0, 255);
    public static readonly Scalar WrongColour = new(255, 0, 0, 255);
    public static readonly Scalar CountColour = new(0, 40, 173, 255);
    public static readonly Scalar DoubtColour = new(255, 140, 0, 255);

    /// <summary>The preview before grading: a ring around each answer, the counts, the field marks.</summary>
    public static void DrawMarks(Mat image, FmtDto template) => DrawAnswers(image, template, _ => (MarkColour, 2));

    /// <summary>The graded view: right answers filled green, wrong ones red; the counts and the field marks.</summary>
    public static void DrawGraded(Mat image, FmtDto template) =>
        DrawAnswers(image, template, result => (result.isCorrect ? CorrectColour : WrongColour, -1));

    // Every answered question's marks in the style given (colour, thickness; -1 fills), each exam panel's count.
    private static void DrawAnswers(Mat image, FmtDto template, Func<ExamResultParam, (Scalar Colour, int Thickness)> style)
    {
        foreach (var panel in template.selectedExamPanels)
        {
            var count = 0;
            foreach (var result in panel.examResults)
            {
                if (result.isEmpty)
                    continue;
                count++;
                var (colour, thickness) = style(result);
                foreach (var mark in result.markedList)
                    Cv2.Circle(image, ToPoint(mark), template.radius, colour, thickness, LineTypes.AntiAlias);
            }
            if (panel.isMissingMarks)
                template.isMissingMarks = true;
            DrawCount(image, template, panel, count);
        }
        DrawFieldPanels(image, template);
    }

    /// <summary>A box around each position that could not be called, over all its options.</summary>
    public static void DrawDoubts(Mat image, FmtDto template, TimingMarks marks, IEnumerable<(FmtPanel Panel, int Position)> doubts)
    {
        var half = 0.5 * template.unitSize;
        foreach (var (panel, position) in doubts)
        {
            double left = double.MaxValue, top = double.MaxValue, right = double.MinValue, bottom = double.MinValue;
            for (var option = 0; option < panel.OptionCount; option++)
            {
                var (r, c) = panel.CellOf(position, option);
                var centre = MarkFinder.CellCentre(template, marks, (int)panel.panelMat[r, c, FmtPanel.GridRow], (int)panel.panelMat[r, c, FmtPanel.GridCol]);
                left = Math.Min(left, centre.X - half);
                right = Math.Max(right, centre.X + half);
                top = Math.Min(top, centre.Y - half);
                bottom = Math.Max(bottom, centre.Y + half);
            }
            // Two rings, so the box still shows when the sheet is scaled down on a phone's screen.
            Cv2.Rectangle(image, new Point((int)left, (int)top), new Point((int)right, (int)bottom), DoubtColour, 3, LineTypes.AntiAlias);
            Cv2.Rectangle(image, new Point((int)left - 4, (int)top - 4), new Point((int)right + 4, (int)bottom + 4), DoubtColour, 1, LineTypes.AntiAlias);
        }
    }

    private static void DrawCount(Mat image, FmtDto template, FmtPanel panel, int count)
    {
        var at = Fmt.FMTReadUtils.GetPointByCellAdress(template, panel.panelRect.X, panel.panelRect.Y);
        var origin = new Point((int)at.X, (int)(at.Y - template.unitSize));
        Cv2.PutText(image, count.ToString(CultureInfo.InvariantCulture), origin, HersheyFonts.HersheySimplex, 0.8, CountColour, 2, LineTypes.AntiAlias);
    }

    private static void DrawFieldPanels(Mat image, FmtDto template)
    {
        foreach (var panel in template.Panels)
        {
            foreach (var (_, marks) in panel.markedCells)
            {
                var colour = marks.Count < 2 ? MarkColour : DoubleMarkColour;
                foreach (var mark in marks)
                    Cv2.Circle(image, ToPoint(mark), template.radius, colour, -1, LineTypes.AntiAlias);
            }
            if (panel.isMissingMarks)
                template.isMissingMarks = true;
        }
    }

    private static Point ToPoint(Point2d p) => new((int)p.X, (int)p.Y);
}
