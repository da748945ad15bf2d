using System.Text.Json;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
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
        Func<string, string>? codeForBooklet = null) =>
        Write(outDir, count, seed, photographed, random =>
        {
            var fill = StudentFills.ForFmt(layout, random);
            var code = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(fill.Booklet);
            var expected = FmtPageRenderer.Expected(layout, fill);
            return (FmtPageRenderer.Render(layout, code, fill), new SheetTruth("", code, expected.StudentNumber, expected.Booklet, expected.Answers), fill.Seed);
        });

    /// <summary>Renders <paramref name="count"/> filled classic sheets of <paramref name="layout"/> printed with <paramref name="code"/>.</summary>
    public static IReadOnlyList<SheetTruth> WriteClassic(ClassicSheetLayout layout, string code, string outDir, int count, int seed, bool photographed) =>
        Write(outDir, count, seed, photographed, random =>
        {
            var fill = StudentFills.ForClassic(layout, random);
            var expected = ClassicPageRenderer.Expected(layout, fill);
            return (ClassicPageRenderer.Render(layout, code, fill), new SheetTruth("", code, expected.StudentNumber, "", expected.Answers), fill.Seed);
        });

    /// <summary>Renders <paramref name="count"/> filled marked forms printing <paramref name="examId"/>.</summary>
    public static IReadOnlyList<SheetTruth> WriteVarsel(VarselSheetForm form, int examId, string outDir, int count, int seed, bool photographed) =>
        Write(outDir, count, seed, photographed, random =>
        {
            var fill = StudentFills.ForVarsel(form, random);
            return (VarselPageRenderer.Render(form, examId, fill), new SheetTruth("", "", fill.StudentNumber, "", fill.CanonicalAnswers) { ExamId = examId }, fill.Seed);
        });

    private static IReadOnlyList<SheetTruth> Write(string outDir, int count, int seed, bool photographed, Func<Random, (PrintPage Page, SheetTruth Truth, int Seed)> next)
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "At least one sheet.");
        Directory.CreateDirectory(outDir);
        var random = new Random(seed);
        var truths = new List<SheetTruth>();
        using var frame = new Mat();
        for (var i = 1; i <= count; i++)
        {
            var file = $"sheet_{i:D3}.png";
            var (page, truth, pageSeed) = next(random);
            using (page)
            {
                if (photographed)
                {
                    using var photographer = new PagePhotographer(PhotoSettings.Default, pageSeed);
                    photographer.Render(page.Image, frame, 0);
                    frame.SaveImage(Path.Combine(outDir, file));
                }
                else
                    page.Image.SaveImage(Path.Combine(outDir, file));
            }
            truths.Add(truth with { File = file });
        }
        File.WriteAllLines(Path.Combine(outDir, TruthFileName), truths.Select(t => JsonSerializer.Serialize(t, Json)));
        return truths;
    }

    public static IReadOnlyList<SheetTruth> ReadTruth(string outDir) =>
        [.. File.ReadLines(Path.Combine(outDir, TruthFileName)).Select(l => JsonSerializer.Deserialize<SheetTruth>(l, Json)!)];
}
