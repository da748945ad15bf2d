using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace Korva.DemoService.Media;

/// <summary>
/// A4 PDF documents of a title and lines of text, for the papers and documents the demo links to. The text is
/// set in an embedded Unicode font, so Turkish letters appear as written; lines that do not fit go on further pages.
/// </summary>
internal static class DocumentPdf
{
    private const double Margin = 56;
    private const double TitleSize = 18;
    private const double LineSize = 11;
    private const double Leading = 16;

    static DocumentPdf()
    {
        // The resolver is process-wide in PDFsharp; the sheet kit in the same process only draws images.
        GlobalFontSettings.FontResolver ??= new EmbeddedFontResolver();
    }

    public static byte[] Page(string title, IEnumerable<string> lines)
    {
        using var document = new PdfDocument();
        document.Info.Title = title;
        var titleFont = new XFont(EmbeddedFontResolver.Family, TitleSize, XFontStyleEx.Bold);
        var lineFont = new XFont(EmbeddedFontResolver.Family, LineSize, XFontStyleEx.Regular);

        XGraphics? graphics = null;
        var y = 0.0;
        void NewPage()
        {
            graphics?.Dispose();
            var page = document.AddPage();
            page.Width = XUnit.FromMillimeter(210);
            page.Height = XUnit.FromMillimeter(297);
            graphics = XGraphics.FromPdfPage(page);
            y = Margin;
        }

        NewPage();
        graphics!.DrawString(title, titleFont, XBrushes.Black, new XPoint(Margin, y + TitleSize));
        y += TitleSize + 2 * Leading;
        foreach (var line in lines)
        {
            if (y + Leading > document.Pages[^1].Height.Point - Margin)
                NewPage();
            graphics!.DrawString(line, lineFont, XBrushes.Black, new XPoint(Margin, y + LineSize));
            y += Leading;
        }
        graphics!.Dispose();

        using var pdf = new MemoryStream();
        document.Save(pdf);
        return pdf.ToArray();
    }
}
