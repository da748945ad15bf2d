using Korva.Forms.Classic;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// The classic sheets the kit prints, one per optic code. Corner windows must see only paper and their marker,
/// so the QR code and the bubbles keep clear of the corners.
/// </summary>
public static class ClassicPageDesigns
{
    private const int Marker = 26;
    private const int Roi = 30;

    // The first straightening projects the layout by the QR code alone, so a tilted sheet's far markers land off
    // their place by a few per cent of their distance from the code: the code sits mid-sheet where the bubbles
    // leave room, and the corner windows are wider where the code is at one end.
    public static IReadOnlyList<ClassicPageDesign> All { get; } =
    [
        new("11", Portrait: true, Marker, Roi, 4f, new Rect2d(40, 160, 160, 160)),
        new("21", Portrait: false, Marker, Roi, 3f, new Rect2d(245, 165, 150, 150)),
        new("22", Portrait: false, Marker, Roi, 3f, new Rect2d(300, 170, 140, 140)),
        new("76", Portrait: true, Marker, Roi, 4f, new Rect2d(40, 160, 160, 160)),
        // The hundred bubbles leave only the band above them; the code and its quiet zone reach into the markers' margin.
        new("09", Portrait: false, Marker, Roi, 3f, new Rect2d(270, -8.5, 100, 100)),
        // 120 questions in four bands of 30, the number grid and the code in the band below them.
        new("40", Portrait: false, Marker, Roi, 3f, new Rect2d(330, 532, 156, 156), new Size(840, 720), NumberGrid40()),
        // The bands fill the sheet but for a strip on the left; the code's quiet zone reaches past the markers.
        new("56", Portrait: false, Marker, Roi, 3f, new Rect2d(-21, 188, 100, 100)),
        new("57", Portrait: false, Marker, Roi, 3f, new Rect2d(-21, 188, 100, 100)),
        new("83", Portrait: false, Marker, Roi, 3f, new Rect2d(-21, 188, 100, 100)),
    ];

    // Four digit columns right of the code; the first digit cell's centre at (600, 516) of the graded image.
    private static StudentNoDto NumberGrid40() =>
        new() { NumberPos = [600 + Marker / 2 - 8, 516 + Marker / 2 - 8], NumberLength = 4, Radius = 8, XOffset = 24, YOffset = 20 };

    public static ClassicPageDesign? Find(string code) => All.FirstOrDefault(d => d.Code == code);

    public static IEnumerable<string> Codes => All.Select(d => d.Code);
}
