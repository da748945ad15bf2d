using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using OpenCvSharp;

namespace Korva.Sheets.Tests;

/// <summary>Small sheet layouts shaped like the shipped templates.</summary>
internal static class SampleLayouts
{
    /// <summary>30 × 40 portrait sheet: 8-digit student number, booklet A-D, four exam panels of 20 questions A-E.</summary>
    public static FmtSheetLayout Portrait(string cornerOrder = "0213", bool timingOnRight = false) => new(
        "105", 40, 30, 30, 40, timingOnRight, cornerOrder.Select(c => c - '0').ToArray(),
        [
            new("STUDENTNUMBER", new Rect(0, 1, 8, 10), true, "0123456789"),
            new("BOOKLET", new Rect(10, 1, 1, 4), true, "ABCD"),
            new("EXAM1", new Rect(0, 14, 5, 20), false, "ABCDE"),
            new("EXAM2", new Rect(7, 14, 5, 20), false, "ABCDE"),
            new("EXAM3", new Rect(14, 14, 5, 20), false, "ABCDE"),
            new("EXAM4", new Rect(21, 14, 5, 20), false, "ABCDE"),
        ]);

    /// <summary>The 20 × 4 classic sheet "11" at 640 × 480: two blocks of ten questions, QR code at the left.</summary>
    public static ClassicSheetLayout Classic11()
    {
        var bubbles = new List<Point2d>();
        for (var q = 0; q < 10; q++)
            for (var o = 0; o < 4; o++)
                bubbles.Add(new Point2d(Math.Round(265 + 37.6 * q, 2), 415 - 37 * o));
        for (var i = 0; i < 10; i++)
            for (var o = 0; o < 4; o++)
                bubbles.Add(new Point2d(Math.Round(266 + 37.6 * i, 2), 182 - 37 * o));
        return new ClassicSheetLayout("11", new Size2d(640, 480), 30, new Rect2d(40, 40, 150, 150), bubbles, 4, 13, []);
    }

    public const string ClassicCode = "01210004567111";

    public const string FmtCode = "0120200000456700000001051010";
}
