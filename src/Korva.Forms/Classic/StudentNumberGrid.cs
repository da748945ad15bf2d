using OpenCvSharp;

namespace Korva.Forms.Classic;

/// <summary>The digit cells of a classic sheet's student-number grid in the pixels of the graded image.</summary>
public static class StudentNumberGrid
{
    /// <summary>
    /// Digit column k's ten centres (0 to 9). Counted from the first digit cell relative to marker O1; a portrait
    /// sheet is graded turned, its columns running up from the bottom edge.
    /// </summary>
    public static Dictionary<int, List<Point2d>> Create(OpticalForm form, int height)
    {
        var grid = new Dictionary<int, List<Point2d>>();
        var number = form.StudentNo;
        if (number.NumberPos.Count < 2 || form.O1.Count < 2)
            return grid;
        var startX = number.NumberPos[0] - form.O1[0] + number.Radius;
        var startY = number.NumberPos[1] - form.O1[1] + number.Radius;
        for (var k = 0; k < number.NumberLength; k++)
        {
            var digits = new List<Point2d>(10);
            for (var d = 0; d < 10; d++)
                digits.Add(form.IsVertical
                    ? new Point2d(startY + d * number.YOffset, height - startX - k * number.XOffset)
                    : new Point2d(startX + k * number.XOffset, startY + d * number.YOffset));
            grid[k] = digits;
        }
        return grid;
    }
}
