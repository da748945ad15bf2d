using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>The printing colours (BGR). Bubbles and their letters use a drop-out red that the readers' thresholds ignore.</summary>
public static class Ink
{
    public static readonly Scalar Black = new(20, 20, 20);
    public static readonly Scalar Text = new(40, 40, 40);
    public static readonly Scalar DropOut = new(150, 140, 235);
    public static readonly Scalar DropOutText = new(120, 110, 215);
    public static readonly Scalar Pencil = new(58, 56, 60);
}
