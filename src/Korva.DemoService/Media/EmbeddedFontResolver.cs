using PdfSharp.Fonts;

namespace Korva.DemoService.Media;

/// <summary>Resolves every typeface to DejaVu Sans (regular or bold), shipped inside this assembly.</summary>
internal sealed class EmbeddedFontResolver : IFontResolver
{
    public const string Family = "DejaVu Sans";
    private const string Regular = "Korva.DemoService.Fonts.DejaVuSans.ttf";
    private const string Bold = "Korva.DemoService.Fonts.DejaVuSans-Bold.ttf";

    public FontResolverInfo ResolveTypeface(string familyName, bool bold, bool italic) =>
        // No italic face is shipped: PDFsharp slants the regular one.
        new(bold ? Bold : Regular, mustSimulateBold: false, mustSimulateItalic: italic);

    public byte[] GetFont(string faceName)
    {
        using var stream = typeof(EmbeddedFontResolver).Assembly.GetManifestResourceStream(faceName)
            ?? throw new InvalidOperationException($"The font {faceName} is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
