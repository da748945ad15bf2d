/*
 * Checks generated PDFs by the text a reader can extract, not by their bytes. Both tests hand a
 * PDF to Text, which runs pdftotext on a temporary copy: one builds the PDF directly with
 * DocumentPdf, the other downloads a seeded document from the server.
 */
using System.Diagnostics;
using Korva.DemoService.Media;

namespace Korva.DemoService.Tests.Media;

public sealed class DocumentPdfTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public void Turkish_letters_are_written_as_they_are_and_no_line_is_dropped()
    {
        var lines = Enumerable.Range(1, 90).Select(n => $"{n}. satır: ğüşiöç İĞÜŞÖÇ ı").ToList();

        var text = Text(DocumentPdf.Page("Çalışma Kâğıdı", lines));

        Assert.StartsWith("Çalışma Kâğıdı", text.TrimStart());
        Assert.All(lines, line => Assert.Contains(line, text));
        // pdftotext ends each page with a form feed, so the trailing ones are trimmed first; one
        // that remains separates two pages.
        Assert.Contains('\f', text.TrimEnd('\f')); // more than one page
    }

    [Fact]
    public async Task A_seeded_document_served_as_pdf_keeps_its_title()
    {
        using var file = await demo.Http.GetAsync(Korva.DemoService.Endpoints.ContentEndpoints.DocumentPath(5103, "pdf"));

        Assert.Contains("Rasyonel Sayılar Konu Özeti", Text(await file.Content.ReadAsByteArrayAsync()));
    }

    // The text a PDF reader finds, through poppler's pdftotext (installed by scripts/deps.sh).
    private static string Text(byte[] pdf)
    {
        var path = Path.Combine(Path.GetTempPath(), $"korva-pdf-{Guid.NewGuid():N}.pdf");
        File.WriteAllBytes(path, pdf);
        try
        {
            var start = new ProcessStartInfo("pdftotext", ["-enc", "UTF-8", path, "-"]) { RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            // Read to the end before waiting, since a child blocked on a full output pipe would
            // never exit.
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            return text;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
