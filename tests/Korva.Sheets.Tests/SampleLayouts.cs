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

    /// <summary>The 20 × 4 portrait classic sheet "11" as the kit prints it.</summary>
    public static ClassicSheetLayout Classic11() => ClassicSheetLayout.For(ClassicPageDesigns.Find("11")!);

    public const string ClassicCode = "01210004567111";

    public const string FmtCode = "0120200000456700000001051010";
}
