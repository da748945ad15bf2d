/*
 * Builds a PDF in memory from page images and saves it once at the end. Write walks the pages a
 * single time, sizes each PDF page from that page's own millimetres and stretches the image over
 * all of it. The folder and the file are touched only after the last page is drawn.
 */
using Korva.Sheets.Pages;
using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Korva.Sheets.Output;

/// <summary>Writes printed pages as an A4 PDF, one page image per PDF page at its full resolution.</summary>
public static class PdfSheetWriter
{
    public static void Write(string path, IEnumerable<PrintPage> pages)
    {
        using var document = new PdfDocument();
        document.Info.Title = Path.GetFileNameWithoutExtension(path);
        foreach (var page in pages)
        {
            var pdfPage = document.AddPage();
            pdfPage.Width = XUnit.FromMillimeter(page.WidthMm);
            pdfPage.Height = XUnit.FromMillimeter(page.HeightMm);
            Cv2.ImEncode(".png", page.Image, out var png);
            using var stream = new MemoryStream(png, writable: false);
            using var image = XImage.FromStream(stream);
            using var graphics = XGraphics.FromPdfPage(pdfPage);
            graphics.DrawImage(image, 0, 0, pdfPage.Width.Point, pdfPage.Height.Point);
        }
        // Tested after the loop because a lazy sequence shows that it is empty only when walked;
        // nothing is on disk yet.
        if (document.PageCount == 0)
            throw new ArgumentException("A PDF needs at least one page.", nameof(pages));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        document.Save(path);
    }
}
