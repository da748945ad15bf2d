using Korva.Sheets.Codes;
using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>A question book's cover: a coloured cover with the title and the book's EAN-13 barcode on a white patch.</summary>
public static class BookCoverRenderer
{
    public const double ModuleMm = 0.66;

    /// <summary>The white patch that carries the barcode, in millimetres on the cover.</summary>
    public static readonly Rect2d BarcodePatch = new(PrintPage.A4WidthMm - 100, PrintPage.A4HeightMm - 62, 85, 46);

    public static PrintPage Render(string ean13, string title, string? subtitle = null, int dpi = PrintPage.DefaultDpi)
    {
        var symbol = Ean13Symbol.Encode(ean13);
        var page = new PrintPage(dpi);
        page.Image.SetTo(new Scalar(150, 90, 30));
        Cv2.Rectangle(page.Image, new Rect(0, page.Px(60), page.Image.Width, page.Px(50)), new Scalar(40, 160, 240), -1);
        PageText.DrawCentred(page.Image, title, page.ToPx(page.WidthMm / 2, 85), page.ToPx(10), new Scalar(255, 255, 255), 5);
        if (subtitle is not null)
            PageText.DrawCentred(page.Image, subtitle, page.ToPx(page.WidthMm / 2, 135), page.ToPx(6), new Scalar(255, 255, 255), 3);

        var patch = BarcodePatch;
        Cv2.Rectangle(page.Image, new Rect(page.Px(patch.X), page.Px(patch.Y), page.Px(patch.Width), page.Px(patch.Height)), Scalar.All(255), -1);
        var bars = new Rect2d(patch.X + 11 * ModuleMm, patch.Y + 5, symbol.Modules * ModuleMm, patch.Height - 10);
        symbol.Draw(page.Image, page.ToPx(bars), Ink.Black);
        return page;
    }
}
