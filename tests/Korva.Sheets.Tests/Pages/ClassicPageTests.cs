using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class ClassicPageTests
{
    [Fact]
    public void MarksLandOnTheGradersBubbleCentresAndMarkersFrameTheGradedImage()
    {
        var layout = SampleLayouts.Classic11();
        var fill = new SheetFill("", "", "ABCDOABCDAOBCDABCDAB", 4);
        using var page = ClassicPageRenderer.Render(layout, SampleLayouts.ClassicCode, fill);
        var (scale, origin, landscape) = ClassicPageRenderer.Placement(layout);
        Assert.True(landscape);
        using var grey = page.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        double Darkness(Point2d graded, double halfMm)
        {
            var c = page.ToPx(origin.X + graded.X * scale, origin.Y + graded.Y * scale);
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

        // Each marker is solid black just outside its corner of the graded image.
        var m = layout.MarkerSize / 2;
        foreach (var centre in new[] { new Point2d(-m, -m), new Point2d(640 + m, -m), new Point2d(-m, 480 + m), new Point2d(640 + m, 480 + m) })
            Assert.True(Darkness(centre, layout.MarkerSize * scale * 0.4) > 200);
        Assert.Equal(("", "ABCDOABCDAOBCDABCDAB"), ClassicPageRenderer.Expected(layout, fill));
    }
}
