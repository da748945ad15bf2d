/*
 * Lays out a portrait A4 page in millimetres from the top down, with each block below the QR
 * symbol placed relative to its bottom edge; the caller owns the returned page and must dispose
 * it.
 */
using Korva.Sheets.Codes;
using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>A test's cover page as printed for the class: the test's title and its QR code, large enough to scan from afar.</summary>
public static class QrPageRenderer
{
    public const double QrSideMm = 70;

    public static PrintPage Render(string code, string title, string? subtitle = null, int dpi = PrintPage.DefaultDpi)
    {
        var page = new PrintPage(dpi);
        var centreX = page.WidthMm / 2;
        PageText.DrawCentred(page.Image, title, page.ToPx(centreX, 40), page.ToPx(7), Ink.Text, 3);
        if (subtitle is not null)
            PageText.DrawCentred(page.Image, subtitle, page.ToPx(centreX, 54), page.ToPx(4), Ink.Text, 2);
        // Spans 70 to 140 mm across and 80 to 150 mm down.
        var qr = new Rect2d(centreX - QrSideMm / 2, 80, QrSideMm, QrSideMm);
        QrSymbol.Encode(code).Draw(page.Image, page.ToPx(qr), Ink.Black);
        PageText.DrawCentred(page.Image, code, page.ToPx(centreX, qr.Bottom + 10), page.ToPx(3), Ink.Text);
        PageText.DrawCentred(page.Image, "Testi okutmak için QR kodu kameraya gösterin.", page.ToPx(centreX, qr.Bottom + 24), page.ToPx(3.2), Ink.Text);
        for (var line = 0; line < 12; line++)
        {
            // Runs from 195 mm to 294 mm on a 297 mm page, so a thirteenth line, at 303 mm, would
            // fall off it.
            var y = (int)page.ToPx(qr.Bottom + 45 + line * 9);
            Cv2.Line(page.Image, new Point(page.Px(25), y), new Point(page.Px(page.WidthMm - 25 - (line % 3) * 30), y), new Scalar(170, 170, 170), Math.Max(1, page.Px(1.6)));
        }
        return page;
    }
}
