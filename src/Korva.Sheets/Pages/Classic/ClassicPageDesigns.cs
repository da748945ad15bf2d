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
    private const float CornerEff = 2f;

    public static IReadOnlyList<ClassicPageDesign> All { get; } =
    [
        new("11", Portrait: true, Marker, Roi, CornerEff, new Rect2d(40, 160, 160, 160)),
        new("21", Portrait: false, Marker, Roi, CornerEff, new Rect2d(36, 160, 160, 160)),
        new("22", Portrait: false, Marker, Roi, CornerEff, new Rect2d(30, 165, 150, 150)),
        new("76", Portrait: true, Marker, Roi, CornerEff, new Rect2d(40, 160, 160, 160)),
    ];

    public static ClassicPageDesign? Find(string code) => All.FirstOrDefault(d => d.Code == code);

    public static IEnumerable<string> Codes => All.Select(d => d.Code);
}
