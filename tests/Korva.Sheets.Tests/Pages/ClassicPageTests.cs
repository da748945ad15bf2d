/*
 * Checks the rendered classic pages of every design against the layout they are drawn from. The
 * first test fills a page and measures the darkness at each bubble, digit and marker position, the
 * second works on the geometry alone. Both turn layout units into page millimetres with the scale
 * and origin from ClassicPageRenderer.Placement, so a wrong placement shows up as marks in the
 * wrong spot.
 */
using Korva.Sheets.Codes;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class ClassicPageTests
{
    public static TheoryData<string> Codes => [.. ClassicPageDesigns.Codes];

    [Theory]
    [MemberData(nameof(Codes))]
    public void MarksLandOnTheTemplatesBubbleAndDigitCentresAndMarkersSitInTheBoxCorners(string code)
    {
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(code)!);
        var random = new Random(4);
        // Every fifth question stays empty as 'O', so the test also sees rows without a mark.
        var answers = new string([.. Enumerable.Range(0, layout.QuestionCount).Select(q => q % 5 == 4 ? 'O' : (char)('A' + random.Next(layout.OptionsPerQuestion)))]);
        // The digits run 7, 0, 3, 6 and so on. Neighbouring columns differ, so a number shifted by
        // one column would be noticed.
        var number = string.Concat(layout.StudentNumberColumns.Select((_, k) => (char)('0' + (3 * k + 7) % 10)));
        var fill = new SheetFill(number, "", answers, 4);
        using var page = ClassicPageRenderer.Render(layout, SampleLayouts.ClassicCode, fill);
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        Assert.Equal(layout.Portrait, page.HeightMm > page.WidthMm);
        using var grey = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Mean darkness of a small square around a point, 0 for white and 255 for black. The half
        // side is at least one pixel, since an empty square has no mean.
        double Darkness(Point2d units, double halfMm)
        {
            var c = page.ToPx(origin.X + units.X * scale, origin.Y + units.Y * scale);
            var half = Math.Max(1, (int)page.ToPx(halfMm));
            using var core = new Mat(grey, new Rect((int)c.X - half, (int)c.Y - half, 2 * half, 2 * half));
            return 255 - core.Mean().Val0;
        }

        // With 0.4 of the radius the square's corners reach about 0.57 of it, so the printed ring
        // stays outside.
        var bubbleCore = layout.BubbleRadius * scale * 0.4;
        // Bubbles are stored question by question: with five options, option B of the second
        // question is entry 1 * 5 + 1 = 6. For an empty question no option letter matches, so all
        // its bubbles must be light.
        for (var q = 0; q < layout.QuestionCount; q++)
            for (var o = 0; o < layout.OptionsPerQuestion; o++)
            {
                var marked = fill.Answers[q] == (char)('A' + o);
                var darkness = Darkness(layout.Bubbles[q * layout.OptionsPerQuestion + o], bubbleCore);
                Assert.True(marked ? darkness > 85 : darkness < 85, $"question {q + 1} option {(char)('A' + o)}: {darkness:F0}");
            }

        for (var k = 0; k < layout.StudentNumberColumns.Count; k++)
            for (var d = 0; d < 10; d++)
            {
                var darkness = Darkness(layout.StudentNumberColumns[k][d], bubbleCore);
                Assert.True(number[k] - '0' == d ? darkness > 85 : darkness < 85, $"number column {k + 1} digit {d}: {darkness:F0}");
            }

        // The markers sit flush in the corners, so their centres lie half a marker in from both
        // edges.
        var m = layout.MarkerSize / 2;
        var (w, h) = (layout.LayoutSize.Width, layout.LayoutSize.Height);
        foreach (var centre in new[] { new Point2d(m, m), new Point2d(w - m, m), new Point2d(m, h - m), new Point2d(w - m, h - m) })
            Assert.True(Darkness(centre, layout.MarkerSize * scale * 0.4) > 200);
        Assert.Equal((number, answers), ClassicPageRenderer.Expected(layout, fill));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void TheCodesQuietZoneIsClearOfBubblesAndDigitsAndInsideThePaper(string code)
    {
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(code)!);
        // Four modules on each side, the quiet zone the QR standard asks for. An area 58 units
        // wide with 29 modules gives a margin of 8 units.
        var quiet = 4 * layout.QrArea.Width / QrSymbol.Encode(SampleLayouts.ClassicCode).Size;
        var zone = new Rect2d(layout.QrArea.X - quiet, layout.QrArea.Y - quiet, layout.QrArea.Width + 2 * quiet, layout.QrArea.Height + 2 * quiet);
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        // Left and right the page's margin is paper; above the box runs the name line.
        Assert.True(origin.X + zone.Left * scale > 0 && origin.X + zone.Right * scale < (layout.Portrait ? PrintPage.A4WidthMm : PrintPage.A4HeightMm),
            $"{code}: the quiet zone leaves the page");
        // The top of the zone must stay a full millimetre below the name line.
        Assert.True(origin.Y + zone.Top * scale > ClassicPageRenderer.MarginMm + ClassicPageRenderer.NameLineMm + 1, $"{code}: the quiet zone reaches the name line");
        foreach (var centre in layout.Bubbles.Concat(layout.StudentNumberColumns.SelectMany(c => c)))
        {
            // Clamping the centre to the zone gives the zone's nearest point. If that is farther
            // away than the radius, the bubble does not touch the zone; a centre inside has
            // distance 0 and fails.
            var nearX = Math.Clamp(centre.X, zone.Left, zone.Right);
            var nearY = Math.Clamp(centre.Y, zone.Top, zone.Bottom);
            Assert.True(Math.Sqrt(Math.Pow(centre.X - nearX, 2) + Math.Pow(centre.Y - nearY, 2)) > layout.BubbleRadius,
                $"{code}: bubble at {centre} inside the code's quiet zone");
        }
    }
}
