using System.Text.Json;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Output;

/// <summary>Writes a class's worth of filled sheets as PNG files with a truth.jsonl that says what each one shows.</summary>
public static class SheetBatch
{
    public const string TruthFileName = "truth.jsonl";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// Renders <paramref name="count"/> sheets of <paramref name="layout"/>, each filled for a different made-up student,
    /// as print pages or, with <paramref name="photographed"/>, as camera frames; returns the truth lines written.
    /// </summary>
    public static IReadOnlyList<SheetTruth> WriteFmt(FmtSheetLayout layout, string outDir, int count, int seed, bool photographed,
        Func<string, string>? codeForBooklet = null)
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "At least one sheet.");
        Directory.CreateDirectory(outDir);
        var random = new Random(seed);
        var truths = new List<SheetTruth>();
        using var frame = new Mat();
        for (var i = 1; i <= count; i++)
        {
            var fill = StudentFills.ForFmt(layout, random);
            var code = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(fill.Booklet);
            var file = $"sheet_{i:D3}.png";
            using (var page = FmtPageRenderer.Render(layout, code, fill))
            {
                if (photographed)
                {
                    using var photographer = new PagePhotographer(PhotoSettings.Default, fill.Seed);
                    photographer.Render(page.Image, frame, 0);
                    frame.SaveImage(Path.Combine(outDir, file));
                }
                else
                    page.Image.SaveImage(Path.Combine(outDir, file));
            }
            var expected = FmtPageRenderer.Expected(layout, fill);
            truths.Add(new SheetTruth(file, code, expected.StudentNumber, expected.Booklet, expected.Answers));
        }
        File.WriteAllLines(Path.Combine(outDir, TruthFileName), truths.Select(t => JsonSerializer.Serialize(t, Json)));
        return truths;
    }

    public static IReadOnlyList<SheetTruth> ReadTruth(string outDir) =>
        [.. File.ReadLines(Path.Combine(outDir, TruthFileName)).Select(l => JsonSerializer.Deserialize<SheetTruth>(l, Json)!)];
}
