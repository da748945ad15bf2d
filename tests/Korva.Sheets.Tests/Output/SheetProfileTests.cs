/*
 * Runs the sheet profiles through SheetBatch.Make and checks the picture, the truth and the lookup
 * by name. The random generator passed in decides the result, so tests that compare pictures start
 * a new one with the same seed, while the desk test shares one to get different sheets.
 */
using Korva.Sheets.Output;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Output;

public class SheetProfileTests
{
    public static TheoryData<string> Names => [.. SheetProfiles.All.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryProfileMakesASheetAndItsTruth(string name)
    {
        // The names come from the profile list itself, so the lookup must succeed.
        var profile = SheetProfiles.Find(name)!;
        var layout = ShippedTemplates.Load("105");
        var (image, truth) = SheetBatch.Make(layout, new Random(4), profile, file: "a.png");
        using (image)
        {
            Assert.Equal(MatType.CV_8UC3, image.Type());
            Assert.True(image.Width >= 640 && image.Height >= 480, $"{image.Width} x {image.Height}");
            Assert.Equal(name, truth.Profile);
            Assert.Equal(layout.QuestionCount, truth.Answers.Length);
            Assert.Equal(28, truth.Code.Length);
        }
        // The same seed makes the same sheet.
        var (again, _) = SheetBatch.Make(layout, new Random(4), profile);
        using (again)
        using (var first = SheetBatch.Make(layout, new Random(4), profile).Image)
        {
            using var diff = new Mat();
            Cv2.Absdiff(first, again, diff);
            // CountNonZero takes a single channel, so the three colour channels are first laid out
            // as one.
            Assert.Equal(0, diff.Reshape(1).CountNonZero());
        }
    }

    /// <summary>
    /// The limits are mean grey values, from 0 for black to 255 for white. The default profile may
    /// lie anywhere between 120 and 215.
    /// </summary>
    [Theory]
    [InlineData("dark-desk", 0, 125)]
    [InlineData("white-desk", 150, 255)]
    [InlineData("default", 120, 215)]
    public void DesksRangeFromBlackToWhite(string name, double min, double max)
    {
        var layout = ShippedTemplates.Load("105");
        // One generator runs through all six frames, so each is drawn from a different state.
        var random = new Random(9);
        for (var i = 0; i < 6; i++)
        {
            using var frame = SheetBatch.Make(layout, random, SheetProfiles.Find(name)).Image;
            using var grey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            // The leftmost 24 pixels stand for the desk, which holds only while the sheet leaves
            // that edge mostly free.
            using var edge = new Mat(grey, new Rect(0, 0, 24, grey.Height));
            Assert.InRange(edge.Mean().Val0, min, max);
        }
    }

    [Fact]
    public void NamesAreUniqueAndFoundInAnyCase()
    {
        Assert.Equal(SheetProfiles.All.Count, SheetProfiles.All.Select(p => p.Name).Distinct().Count());
        // Both spellings must give the same object, not just equal ones.
        Assert.Same(SheetProfiles.Find("dark-desk"), SheetProfiles.Find("Dark-Desk"));
        Assert.Null(SheetProfiles.Find("nowhere"));
        Assert.Equal("default", SheetProfiles.Default.Name);
    }
}
