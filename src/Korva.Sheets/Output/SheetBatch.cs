using System.Text.Json.Serialization;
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

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    // The kit's first photographs: its first pencil under the default camera.
    private static readonly SheetProfile FirstPhotographs =
        new("photo", "the kit's first photographs", MarkHabits.Kit, seed => new PagePhotographer(PhotoSettings.Default, seed));

    /// <summary>
    /// Renders <paramref name="count"/> sheets of <paramref name="layout"/>, each filled for a different made-up student,
    /// as print pages or, with <paramref name="photographed"/>, as camera frames; returns the truth lines written.
    /// </summary>
    public static IReadOnlyList<SheetTruth> WriteFmt(FmtSheetLayout layout, string outDir, int count, int seed, bool photographed,
        Func<string, string>? codeForBooklet = null) =>
        WriteFmt(layout, outDir, count, seed, photographed ? FirstPhotographs : null, codeForBooklet);

    /// <summary>
    /// Renders <paramref name="count"/> sheets under <paramref name="profile"/> (none: the kit's first pencil on flat
    /// print pages); returns the truth lines written.
    /// </summary>
    public static IReadOnlyList<SheetTruth> WriteFmt(FmtSheetLayout layout, string outDir, int count, int seed, SheetProfile? profile,
        Func<string, string>? codeForBooklet = null)
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "At least one sheet.");
        Directory.CreateDirectory(outDir);
        var random = new Random(seed);
        var truths = new List<SheetTruth>();
        for (var i = 1; i <= count; i++)
        {
            var file = $"sheet_{i:D3}.png";
            var (image, truth) = Make(layout, random, profile, codeForBooklet, file);
            using (image)
                image.SaveImage(Path.Combine(outDir, file));
            truths.Add(truth);
        }
        File.WriteAllLines(Path.Combine(outDir, TruthFileName), truths.Select(t => JsonSerializer.Serialize(t, Json)));
        return truths;
    }

    /// <summary>
    /// One sheet of <paramref name="layout"/> for the next student drawn from <paramref name="random"/>, as
    /// <paramref name="profile"/> makes it (BGR; a camera frame, or the print page when the profile has no camera),
    /// with its truth.
    /// </summary>
    public static (Mat Image, SheetTruth Truth) Make(FmtSheetLayout layout, Random random, SheetProfile? profile,
        Func<string, string>? codeForBooklet = null, string file = "")
    {
        var fill = StudentFills.ForFmt(layout, random, profile?.Habits ?? MarkHabits.Kit);
        var code = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(fill.Booklet);
        using var page = FmtPageRenderer.Render(layout, code, fill);
        Mat image;
        using (var camera = profile?.CameraFor(fill.Seed))
        {
            if (camera is null)
                image = page.Image.Clone();
            else
            {
                image = new Mat();
                camera.Render(page.Image, image, 0);
            }
        }
        var expected = FmtPageRenderer.Expected(layout, fill);
        return (image, new SheetTruth(file, code, expected.StudentNumber, expected.Booklet, expected.Answers)
        {
            Profile = profile?.Name,
            Erased = Marks(fill.Erasures),
            Doubles = Marks(fill.Doubles),
        });
    }

    public static IReadOnlyList<SheetTruth> ReadTruth(string outDir) =>
        [.. File.ReadLines(Path.Combine(outDir, TruthFileName)).Select(l => JsonSerializer.Deserialize<SheetTruth>(l, Json)!)];

    private static string? Marks(IReadOnlyList<PencilMark> marks) => marks.Count == 0
        ? null
        : string.Join(" ", marks.Select(m => $"{(m.Field switch { SheetField.StudentNumber => "N", SheetField.Booklet => "B", _ => "Q" })}{m.Position + 1}={m.Option}"));
}
