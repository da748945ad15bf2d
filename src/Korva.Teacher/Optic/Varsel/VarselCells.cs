using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// The cells of a marked form's scaled read area: where a grid cell is, how much of it is dark, and the exam id,
/// student number and answers the panels' cells give.
/// </summary>
public static class VarselCells
{
    public const int ExamIdBase = 100000;

    public static Rect Cell(Size2d unit, int col, int row) =>
        new((int)(unit.Width * col), (int)(unit.Height * row), (int)unit.Width, (int)unit.Height);

    public static Point Centre(Rect cell) => new(cell.X + cell.Width / 2, cell.Y + cell.Height / 2);

    /// <summary>The share of dark pixels of a cell of <paramref name="area"/> (colour or grey), against the cell itself.</summary>
    public static double Fill(Mat area, Rect cell, ReaderSettings settings)
    {
        var inside = cell.Intersect(new Rect(0, 0, area.Cols, area.Rows));
        if (inside.Width <= 0 || inside.Height <= 0 || cell.Width <= 0 || cell.Height <= 0)
            return 0;
        using var view = new Mat(area, inside);
        using var ink = new Mat();
        VarselInk.Threshold(view, settings, settings.VarselCellOffset, ink);
        return Cv2.CountNonZero(ink) / (double)(cell.Width * cell.Height);
    }

    /// <summary>
    /// As <see cref="Fill"/>, with the threshold taken over the cell and <paramref name="margin"/> pixels of sheet around
    /// it, the local mean unweighted: a mark that covers its whole cell sets the cell's own local mean (and most of a
    /// Gaussian-weighted one), so alone it counts as barely dark.
    /// </summary>
    public static double FillInContext(Mat area, Rect cell, int margin, ReaderSettings settings)
    {
        var bounds = new Rect(0, 0, area.Cols, area.Rows);
        var inside = cell.Intersect(bounds);
        if (inside.Width <= 0 || inside.Height <= 0 || cell.Width <= 0 || cell.Height <= 0)
            return 0;
        var around = new Rect(cell.X - margin, cell.Y - margin, cell.Width + 2 * margin, cell.Height + 2 * margin).Intersect(bounds);
        using var view = new Mat(area, around);
        using var ink = new Mat();
        VarselInk.Threshold(view, settings, settings.VarselCellOffset, ink, AdaptiveThresholdTypes.MeanC);
        using var own = new Mat(ink, new Rect(inside.X - around.X, inside.Y - around.Y, inside.Width, inside.Height));
        return Cv2.CountNonZero(own) / (double)(cell.Width * cell.Height);
    }

    /// <summary>
    /// The exam id: marked columns as binary digits, the first the least significant, plus the base; none for a
    /// doubtful bit. <paramref name="setCells"/> gets the cells of the set bits.
    /// </summary>
    public static int? ReadExamId(Mat area, VarselExamIdPanel panel, Size2d unit, ReaderSettings settings, List<Rect>? setCells = null)
    {
        var bits = 0;
        for (var c = 0; c < panel.cols; c++)
        {
            var cell = Cell(unit, panel.x + c, panel.y);
            // A printed bit fills most of its cell, so the cell alone is nearly its own local mean and a soft or dim one
            // measures anywhere from blank to set: the share with the sheet around it tells the bit. Ink the cell alone
            // sees clearly that the sheet around does not is a doubt, as is a share between blank and printed.
            var inContext = FillInContext(area, cell, 2 * (int)unit.Width, settings);
            var set = inContext > settings.VarselBitFilled;
            if (InDoubt(inContext) || (!set && Fill(area, cell, settings) > settings.VarselBitFilled))
                return null;
            if (set)
            {
                bits |= 1 << c;
                setCells?.Add(cell);
            }
        }
        return ExamIdBase + bits;

        bool InDoubt(double share) => share >= settings.VarselBitDoubtFrom && share < settings.VarselBitFilled;
    }

    /// <summary>Each digit column's cell centres and the rows marked in it.</summary>
    public static List<(List<Point> Centres, List<int> Marked)> ReadStudentNumber(Mat area, VarselStudentNoPanel panel, Size2d unit, ReaderSettings settings)
    {
        var columns = new List<(List<Point>, List<int>)>();
        for (var c = 0; c < panel.cols; c++)
        {
            var centres = new List<Point>();
            var marked = new List<int>();
            for (var r = 0; r < panel.rows; r++)
            {
                var cell = Cell(unit, panel.x + c, panel.y + r);
                centres.Add(Centre(cell));
                if (Fill(area, cell, settings) > settings.VarselMarkFilled)
                    marked.Add(r);
            }
            columns.Add((centres, marked));
        }
        return columns;
    }

    /// <summary>The number, column by column; a column with two marks leaves no number, an empty column adds nothing.</summary>
    public static string NumberOf(IEnumerable<(List<Point> Centres, List<int> Marked)> columns)
    {
        var number = new System.Text.StringBuilder();
        foreach (var (_, marked) in columns)
        {
            if (marked.Count > 1)
                return "";
            if (marked.Count == 1)
                number.Append(marked[0]);
        }
        return number.ToString();
    }

    /// <summary>Every question, panels in order and rows top to bottom, with its marked options (none yet for a blank row).</summary>
    public static List<VarselQuestionAnswer> ReadExamPanels(Mat area, VarselFormModel form, Size2d unit, ReaderSettings settings)
    {
        var answers = new List<VarselQuestionAnswer>();
        foreach (var panel in form.ExamPanels)
            for (var r = 0; r < panel.rows; r++)
            {
                var question = new VarselQuestionAnswer { radius = (int)unit.Width / 3 };
                for (var c = 0; c < panel.cols; c++)
                {
                    var cell = Cell(unit, panel.x + c, panel.y + r);
                    question.points.Add(Centre(cell));
                    if (Fill(area, cell, settings) > settings.VarselMarkFilled)
                        question.signed.Add(c);
                }
                answers.Add(question);
            }
        return answers;
    }
}
