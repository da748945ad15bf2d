using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class ClassicPageTests
{
    public static TheoryData<string> Codes => [.. ClassicPageDesigns.Codes];

    [Theory]
    [MemberData(nameof(Codes))]
    public void MarksLandOnTheTemplatesBubbleCentresAndMarkersSitInTheBoxCorners(string code)
    {
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(code)!);
        var random = new Random(4);
        var answers = new string([.. Enumerable.Range(0, layout.QuestionCount).Select(q => q % 5 == 4 ? 'O' : (char)('A' + random.Next(layout.OptionsPerQuestion)))]);
        var fill = new SheetFill("", "", answers, 4);
        using var page = ClassicPageRenderer.Render(layout, SampleLayouts.ClassicCode, fill);
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        Assert.Equal(layout.Portrait, page.HeightMm > page.WidthMm);
        using var grey = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        double Darkness(Point2d units, double halfMm)
        {
            var c = page.ToPx(origin.X + units.X * scale, origin.Y + units.Y * scale);
            var half = Math.Max(1, (int)page.ToPx(halfMm));
            using var core = new Mat(grey, new Rect((int)c.X - half, (int)c.Y - half, 2 * half, 2 * half));
            return 255 - core.Mean().Val0;
        }

        var bubbleCore = layout.BubbleRadius * scale * 0.4;
        for (var q = 0; q < layout.QuestionCount; q++)
            for (var o = 0; o < layout.OptionsPerQuestion; o++)
            {
                var marked = fill.Answers[q] == (char)('A' + o);
                var darkness = Darkness(layout.Bubbles[q * layout.OptionsPerQuestion + o], bubbleCore);
                Assert.True(marked ? darkness > 85 : darkness < 85, $"question {q + 1} option {(char)('A' + o)}: {darkness:F0}");
            }

        var m = layout.MarkerSize / 2;
        var (w, h) = (layout.LayoutSize.Width, layout.LayoutSize.Height);
        foreach (var centre in new[] { new Point2d(m, m), new Point2d(w - m, m), new Point2d(m, h - m), new Point2d(w - m, h - m) })
            Assert.True(Darkness(centre, layout.MarkerSize * scale * 0.4) > 200);
        Assert.Equal(("", answers), ClassicPageRenderer.Expected(layout, fill));
    }
}
