/*
 * Pins down the bubble positions that ClassicTemplates generates for a form code and image size,
 * and the type data in ClassicOpticTypes that goes with each code. Selected bubbles are compared
 * with written-out coordinates, and totals with questions times options. StudentNumberGrid is
 * tested separately, on a form built by hand in both orientations.
 */
using Korva.Forms.Classic;
using OpenCvSharp;

namespace Korva.Forms.Tests.Classic;

public class ClassicTemplateTests
{
    // Code, image size, bubble count, then (index, x, y) samples of the spelled-out generators.
    public static TheoryData<string, int, int, int, int, double, double> Spelled => new()
    {
        { "76", 640, 480, 60, 0, 268, 415 },
        { "76", 640, 480, 60, 47, 268 + 37, 480 - 296 - 37 * 3 },
        { "76", 640, 600, 60, 39, 268 + 37 * 9, 600 - 65 - 37 * 3 },
        { "40", 820, 760, 480, 0, 66, 760 - 228 },
        { "40", 820, 760, 480, 479, 66 + 24.5 * 29, Math.Round(760 - 605 - 24.6 * 3, 2) },
        { "11", 640, 480, 80, 5, Math.Round(265 + 37.6, 2), 415 - 37 },
        { "11", 800, 600, 80, 79, Math.Round(266 + 37.6 * 9, 2), 182 - 37 * 3 },
        { "09", 640, 480, 500, 101, Math.Round(100 + 17.2 + 91.5, 2), 117 },
        { "09", 640, 480, 500, 499, Math.Round(140 + 17.6 * 4 + 364, 2), Math.Round(117 + 17.65 * 19, 2) },
        { "57", 640, 480, 600, 0, 106, 422 },
        { "57", 640, 480, 600, 4, 106, 422 - 17.6 * 4 },
        { "56", 640, 480, 600, 5, 123.8, 422 },
        { "83", 640, 480, 600, 150, 106, 314 },
        { "83", 640, 480, 600, 599, 106 + 17.8 * 29, 105 - 17.6 * 4 },
    };

    [Theory]
    [MemberData(nameof(Spelled))]
    public void SpelledOutGeneratorsPlaceTheirBubblesAsWritten(string code, int w, int h, int count, int index, double x, double y)
    {
        // The list is flat, so the index fixes the filling order. For "57", index 0 is (106, 422)
        // and index 4 is (106, 351.6): the first bubbles climb one column in steps of 17.6.
        var template = ClassicTemplates.Create(code, w, h);
        Assert.Equal(count, template.Count);
        // The 6 is a number of decimal places, which tolerates floating-point noise but not a
        // differently rounded coordinate.
        Assert.Equal(x, template[index].X, 6);
        Assert.Equal(y, template[index].Y, 6);
    }

    /// <summary>
    /// Refusal is an empty list, not null or an exception. One pixel of height is enough: "09" has
    /// 500 bubbles at 640 by 480 and none at 640 by 481.
    /// </summary>
    [Theory]
    [InlineData("09", 640, 481)]
    [InlineData("21", 800, 480)]
    [InlineData("57", 116, 480)]
    [InlineData("03", 640, 480)]
    [InlineData("90", 640, 480)]
    public void TemplatesThatDoNotFitTheImageOrAreNotCarriedAreEmpty(string code, int w, int h) =>
        Assert.Empty(ClassicTemplates.Create(code, w, h));

    [Fact]
    public void EveryCarriedTemplateHasWholeQuestionsOfItsOptionCount()
    {
        foreach (var code in ClassicTemplates.Codes)
        {
            var type = ClassicOpticTypes.Find(code)!;
            // Code "40" gets the larger size its samples above use.
            var (w, h) = code == "40" ? (820, 760) : (640, 480);
            var template = ClassicTemplates.Create(code, w, h);
            Assert.Equal(type.Questions * type.Options, template.Count);
        }
    }

    [Theory]
    [InlineData("57", 0.5, 5)]
    [InlineData("72", 0.55, 8)]
    [InlineData("82", 0.55, 6)]
    [InlineData("22", 0.4, 11)]
    [InlineData("11", 0.45, 13)]
    [InlineData("85", 0.48, 5)]
    [InlineData("84", 0.35, 8)]
    [InlineData("06", 0.5, 8)]
    [InlineData("03", 0.5, 6)]
    public void SamplingFollowsTheCodesGroup(string code, double threshold, int halfSide) =>
        Assert.Equal((threshold, halfSide), ClassicOpticTypes.Sampling(code));

    [Fact]
    public void StudentNumberDigitsRunDownAColumnOrUpFromTheBottomOnAPortraitSheet()
    {
        var form = new OpticalForm
        {
            O1 = [10, 20],
            StudentNo = new StudentNoDto { NumberPos = [40, 60], NumberLength = 3, Radius = 5, XOffset = 20, YOffset = 15 },
        };
        // The first index is the digit position and the second the digit value. The first bubble
        // fits position minus O1 plus radius: 40 - 10 + 5 = 35 and 60 - 20 + 5 = 45. Bubble [2][9]
        // moves two XOffsets and nine YOffsets, to (75, 180).
        var across = StudentNumberGrid.Create(form, 480);
        Assert.Equal(3, across.Count);
        Assert.Equal(new Point2d(35, 45), across[0][0]);
        Assert.Equal(new Point2d(35 + 40, 45 + 15 * 9), across[2][9]);

        form.IsVertical = true;
        // Turned, the old y becomes x, and y is the height 480 minus the old x: (35, 45) becomes
        // (45, 445), and (75, 180) becomes (180, 405).
        var turned = StudentNumberGrid.Create(form, 480);
        Assert.Equal(new Point2d(45, 480 - 35), turned[0][0]);
        Assert.Equal(new Point2d(45 + 15 * 9, 480 - 35 - 40), turned[2][9]);
    }
}
