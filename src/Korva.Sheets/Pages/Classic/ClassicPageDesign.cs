using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// How one classic optic code is printed: portrait or landscape, the corner markers' size and search settings,
/// and the QR code's square in the pixels of the 640 × 480 image its grader works on. The layout asset and the
/// printed page are both made from this.
/// </summary>
public sealed record ClassicPageDesign(string Code, bool Portrait, int MarkerSize, int RoiSize, float CornerEff, Rect2d QrArea);
