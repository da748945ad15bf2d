/*
 * Prints a string one character at a time, because each Turkish letter is built from a plain glyph
 * plus accent strokes drawn over it. Draw and Measure both split characters through Decompose and
 * advance by the glyph widths OpenCV reports, while DrawCentred measures first and then draws from
 * the shifted origin. Sizes are in pixels and y grows downwards, so accents above a letter
 * subtract from y.
 */
using OpenCvSharp;

namespace Korva.Sheets.Pages;

/// <summary>Printed text with the vector font, including the Turkish letters the font lacks.</summary>
public static class PageText
{
    private const HersheyFonts Font = HersheyFonts.HersheySimplex;

    // Cap height of the font at scale 1, in pixels.
    private const double CapHeight = 22.0;

    /// <summary>Draws <paramref name="text"/> with its baseline starting at <paramref name="origin"/>; returns its width.</summary>
    public static double Draw(Mat page, string text, Point2d origin, double capHeightPx, Scalar ink, int thickness = 0)
    {
        var scale = capHeightPx / CapHeight;
        // A thickness of 0 or less picks a stroke from the letter height, never under 1 pixel: a
        // cap height of 22 gives 2, and 4 rounds to 0 and is raised to 1.
        var stroke = thickness > 0 ? thickness : Math.Max(1, (int)Math.Round(capHeightPx / 9));
        var x = origin.X;
        foreach (var ch in text)
        {
            var (glyph, accent) = Decompose(ch);
            var s = glyph.ToString();
            var size = Cv2.GetTextSize(s, Font, scale, stroke, out _);
            // Only the drawing position is rounded; x keeps the origin's fraction, so rounding
            // errors do not add up along the text.
            var at = new Point((int)Math.Round(x), (int)Math.Round(origin.Y));
            Cv2.PutText(page, s, at, Font, scale, ink, stroke, LineTypes.AntiAlias);
            DrawAccent(page, accent, at, size, capHeightPx, ink, stroke);
            // Accents add nothing to the advance, which is why Measure can ignore them.
            x += size.Width;
        }
        return x - origin.X;
    }

    /// <summary>Width and cap height of <paramref name="text"/> as <see cref="Draw"/> would print it.</summary>
    public static double Measure(string text, double capHeightPx)
    {
        var scale = capHeightPx / CapHeight;
        var stroke = Math.Max(1, (int)Math.Round(capHeightPx / 9));
        return text.Sum(ch => Cv2.GetTextSize(Decompose(ch).Glyph.ToString(), Font, scale, stroke, out _).Width);
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>.</summary>
    public static void DrawCentred(Mat page, string text, Point2d centre, double capHeightPx, Scalar ink, int thickness = 0)
    {
        var width = Measure(text, capHeightPx);
        // Draw expects the baseline, so half the cap height is added to bring the middle of a
        // capital onto the centre.
        Draw(page, text, new Point2d(centre.X - width / 2, centre.Y + capHeightPx / 2), capHeightPx, ink, thickness);
    }

    private enum Accent { None, Cedilla, Breve, Dot, Diaeresis, Dotless }

    /// <summary>
    /// The dotless i maps to a space: PutText then leaves no ink, the space sets the advance, and
    /// DrawAccent supplies the stem.
    /// </summary>
    private static (char Glyph, Accent Accent) Decompose(char ch) => ch switch
    {
        'Ç' => ('C', Accent.Cedilla),
        'ç' => ('c', Accent.Cedilla),
        'Ş' => ('S', Accent.Cedilla),
        'ş' => ('s', Accent.Cedilla),
        'Ğ' => ('G', Accent.Breve),
        'ğ' => ('g', Accent.Breve),
        'İ' => ('I', Accent.Dot),
        'ı' => (' ', Accent.Dotless),
        'Ö' => ('O', Accent.Diaeresis),
        'ö' => ('o', Accent.Diaeresis),
        'Ü' => ('U', Accent.Diaeresis),
        'ü' => ('u', Accent.Diaeresis),
        _ => (ch, Accent.None),
    };

    private static void DrawAccent(Mat page, Accent accent, Point at, Size glyph, double cap, Scalar ink, int stroke)
    {
        var midX = at.X + glyph.Width / 2.0;
        // Top of a capital, used for small letters too, so their accents sit at the same height.
        var top = at.Y - cap;
        var dot = Math.Max(1, (int)Math.Round(cap / 10));
        switch (accent)
        {
            case Accent.Cedilla:
                Cv2.Line(page, P(midX, at.Y), P(midX + cap * 0.05, at.Y + cap * 0.22), ink, stroke, LineTypes.AntiAlias);
                Cv2.Line(page, P(midX + cap * 0.05, at.Y + cap * 0.22), P(midX - cap * 0.15, at.Y + cap * 0.32), ink, stroke, LineTypes.AntiAlias);
                break;
            case Accent.Breve:
                // Angles 0 to 180 trace the lower half of the ellipse, as y points down, giving a
                // bowl open at the top.
                Cv2.Ellipse(page, P(midX, top - cap * 0.3), new Size(cap * 0.22, cap * 0.15), 0, 0, 180, ink, stroke, LineTypes.AntiAlias);
                break;
            case Accent.Dot:
                Cv2.Circle(page, P(midX, top - cap * 0.25), dot, ink, -1, LineTypes.AntiAlias);
                break;
            case Accent.Dotless:
                // The whole letter is this stem, 0.7 of the cap height.
                Cv2.Line(page, P(midX, at.Y), P(midX, at.Y - cap * 0.7), ink, stroke, LineTypes.AntiAlias);
                break;
            case Accent.Diaeresis:
                Cv2.Circle(page, P(midX - cap * 0.2, top - cap * 0.25), dot, ink, -1, LineTypes.AntiAlias);
                Cv2.Circle(page, P(midX + cap * 0.2, top - cap * 0.25), dot, ink, -1, LineTypes.AntiAlias);
                break;
        }
    }

    private static Point P(double x, double y) => new((int)Math.Round(x), (int)Math.Round(y));
}
