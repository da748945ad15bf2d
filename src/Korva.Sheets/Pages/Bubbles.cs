using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>An empty bubble: a thin drop-out ring with its letter or digit inside.</summary>
public static class Bubbles
{
    public static void Draw(PrintPage page, Point2d centre, double radiusPx, string label, double labelShare = 0.95)
    {
        var ring = Math.Max(1, (int)Math.Round(page.ToPx(0.2)));
        Cv2.Circle(page.Image, new Point((int)Math.Round(centre.X), (int)Math.Round(centre.Y)), (int)Math.Round(radiusPx), Ink.DropOut, ring, LineTypes.AntiAlias);
        PageText.DrawCentred(page.Image, label, centre, radiusPx * labelShare, Ink.DropOutText, 1);
    }
}
