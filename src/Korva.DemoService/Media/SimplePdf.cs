/*
 * Assembles a PDF by hand. Page first composes the drawing commands for the text, then writes five
 * numbered objects while noting the byte position of each, and closes with the cross-reference
 * table made from those positions. Text passes through Escape and then Latin1, which gives one
 * byte per character.
 */
using System.Globalization;
using System.Text;

namespace Korva.DemoService.Media;

/// <summary>
/// One-page A4 PDF documents of plain text in a standard font, enough for the papers and
/// documents the demo links to. Letters the font's encoding lacks are written without accent.
/// </summary>
internal static class SimplePdf
{
    private const int PageWidth = 595;
    private const int PageHeight = 842;
    private const int Margin = 56;
    private const int Leading = 16;

    public static byte[] Page(string title, IEnumerable<string> lines)
    {
        var content = new StringBuilder();
        content.Append(CultureInfo.InvariantCulture, $"BT /F1 18 Tf {Margin} {PageHeight - Margin} Td ({Escape(title)}) Tj ET\n");
        // PDF counts y from the bottom edge: the title sits at 786 and the first line at 750.
        var y = PageHeight - Margin - 36;
        foreach (var line in lines)
        {
            // Lines that would fall into the bottom margin are left out, so the page holds 44.
            if (y < Margin)
                break;
            content.Append(CultureInfo.InvariantCulture, $"BT /F1 11 Tf {Margin} {y} Td ({Escape(line)}) Tj ET\n");
            y -= Leading;
        }
        var stream = Latin1(content.ToString());

        var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Write(string text) => pdf.Write(Latin1(text));
        void Object(string body)
        {
            // An object's number is its place in this list, so objects must be written in the
            // order that references such as "2 0 R" expect.
            offsets.Add(pdf.Position);
            Write($"{offsets.Count} 0 obj\n{body}\nendobj\n");
        }
        Write("%PDF-1.4\n");
        Object("<< /Type /Catalog /Pages 2 0 R >>");
        Object("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Object($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PageWidth} {PageHeight}] " +
               "/Resources << /Font << /F1 4 0 R >> >> /Contents 5 0 R >>");
        Object("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>");
        // Object takes only text, so the stream is written by hand, and its position has to be
        // noted here.
        offsets.Add(pdf.Position);
        Write($"5 0 obj\n<< /Length {stream.Length} >>\nstream\n");
        pdf.Write(stream);
        Write("\nendstream\nendobj\n");
        var xref = pdf.Position;
        Write($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        // Readers find an entry by arithmetic, so each must be exactly 20 bytes, the space before
        // the newline included.
        foreach (var offset in offsets)
            Write(offset.ToString("D10", CultureInfo.InvariantCulture) + " 00000 n \n");
        Write($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }

    private static string Escape(string text)
    {
        var folded = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            // Only these Turkish letters lie above 0xFF; ç, ö and ü pass unchanged, and other
            // characters beyond that range become a question mark.
            var plain = c switch
            {
                'ğ' => 'g', 'Ğ' => 'G', 'ş' => 's', 'Ş' => 'S', 'ı' => 'i', 'İ' => 'I',
                _ => c <= 0xFF ? c : '?',
            };
            // Parentheses delimit a PDF string and the backslash escapes within it, so "a(b" is
            // written as "a\(b".
            if (plain is '(' or ')' or '\\')
                folded.Append('\\');
            folded.Append(plain);
        }
        return folded.ToString();
    }

    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);
}
