using System.Text.Json.Serialization;
using System.Text.Json;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Hand;
using Korva.Sheets.Pages.Pen;
using Korva.Sheets.Pages.Varsel;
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

    /// <summary>The kit's first photographs: its first pencil under the default camera.</summary>
    public static SheetProfile FirstPhotographs { get; } =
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
        Func<string, string>? codeForBooklet = null, Action<int>? written = null) =>
        Write(outDir, count, seed, profile, random => FmtSheet(layout, random, profile, codeForBooklet), written);

    /// <summary>Renders <paramref name="count"/> filled classic sheets of <paramref name="layout"/> printed with <paramref name="code"/>.</summary>
    public static IReadOnlyList<SheetTruth> WriteClassic(ClassicSheetLayout layout, string code, string outDir, int count, int seed, bool photographed) =>
        WriteClassic(layout, code, outDir, count, seed, photographed ? FirstPhotographs : null);

    /// <summary>Classic sheets under <paramref name="profile"/>'s camera (the classic pencil is the kit's first).</summary>
    public static IReadOnlyList<SheetTruth> WriteClassic(ClassicSheetLayout layout, string code, string outDir, int count, int seed, SheetProfile? profile,
        Action<int>? written = null) =>
        Write(outDir, count, seed, profile, written: written, next: random =>
        {
            if (profile?.Hand is { } hand)
                return HandSheet(ClassicPageRenderer.Render(layout, code), HandStudent.Draw(layout, hand, random), code, random, profile);
            if (profile?.Pen is { } pen)
                return ClassicPenSheet(layout, code, random, profile, pen);
            var fill = StudentFills.ForClassic(layout, random);
            var expected = ClassicPageRenderer.Expected(layout, fill);
            var erasures = new List<PencilMark>();
            var page = ClassicPageRenderer.Render(layout, code, fill, erasures: erasures);
            return (page, new SheetTruth("", code, expected.StudentNumber, "", expected.Answers) { Erased = Marks(erasures) }, fill.Seed);
        });

    /// <summary>Renders <paramref name="count"/> filled marked forms printing <paramref name="examId"/>.</summary>
    public static IReadOnlyList<SheetTruth> WriteVarsel(VarselSheetForm form, int examId, string outDir, int count, int seed, bool photographed) =>
        WriteVarsel(form, examId, outDir, count, seed, photographed ? FirstPhotographs : null);

    /// <summary>Marked forms under <paramref name="profile"/>'s camera (the form's pencil is the kit's first).</summary>
    public static IReadOnlyList<SheetTruth> WriteVarsel(VarselSheetForm form, int examId, string outDir, int count, int seed, SheetProfile? profile,
        Action<int>? written = null) =>
        Write(outDir, count, seed, profile, written: written, next: random =>
        {
            if (profile?.Hand is { } hand)
                return VarselHandSheet(form, examId, random, profile, hand);
            var fill = StudentFills.ForVarsel(form, random);
            var erasures = new List<PencilMark>();
            var page = VarselPageRenderer.Render(form, examId, fill, erasures: erasures);
            return (page, new SheetTruth("", "", fill.StudentNumber, "", fill.CanonicalAnswers) { ExamId = examId, Erased = Marks(erasures) }, fill.Seed);
        });

    /// <summary>
    /// One sheet of <paramref name="layout"/> for the next student drawn from <paramref name="random"/>, as
    /// <paramref name="profile"/> makes it (BGR; a camera frame, or the print page when the profile has no camera),
    /// with its truth.
    /// </summary>
    public static (Mat Image, SheetTruth Truth) Make(FmtSheetLayout layout, Random random, SheetProfile? profile,
        Func<string, string>? codeForBooklet = null, string file = "")
    {
        var (page, truth, seed) = FmtSheet(layout, random, profile, codeForBooklet);
        using (page)
            return (Film(page, profile, seed), truth with { File = file });
    }

    /// <summary>
    /// One classic sheet of <paramref name="layout"/> printed with <paramref name="code"/>, filled with the profile's
    /// pencil habits (or marked by its pen model) and filmed by its camera (BGR), with its truth.
    /// </summary>
    public static (Mat Image, SheetTruth Truth) MakeClassic(ClassicSheetLayout layout, string code, Random random, SheetProfile? profile, string file = "")
    {
        if (profile?.Hand is { } hand)
            return Filmed(HandSheet(ClassicPageRenderer.Render(layout, code), HandStudent.Draw(layout, hand, random), code, random, profile), profile, file);
        if (profile?.Pen is { } pen)
        {
            var (blank, truth, seed) = ClassicPenSheet(layout, code, random, profile, pen);
            using (blank)
                return (Film(blank, profile, seed), truth with { File = file });
        }
        var fill = StudentFills.ForClassic(layout, random) with { Habits = profile?.Habits ?? MarkHabits.Kit };
        var expected = ClassicPageRenderer.Expected(layout, fill);
        var erasures = new List<PencilMark>();
        using var page = ClassicPageRenderer.Render(layout, code, fill, erasures: erasures);
        return (Film(page, profile, fill.Seed),
            new SheetTruth(file, code, expected.StudentNumber, "", expected.Answers) { Profile = profile?.Name, Erased = Marks(erasures) });
    }

    /// <summary>One marked form printing <paramref name="examId"/>, filled and filmed as the profile does, with its truth.</summary>
    public static (Mat Image, SheetTruth Truth) MakeVarsel(VarselSheetForm form, int examId, Random random, SheetProfile? profile, string file = "")
    {
        if (profile?.Hand is { } hand)
            return Filmed(VarselHandSheet(form, examId, random, profile, hand), profile, file);
        var fill = StudentFills.ForVarsel(form, random) with { Habits = profile?.Habits ?? MarkHabits.Kit };
        var erasures = new List<PencilMark>();
        using var page = VarselPageRenderer.Render(form, examId, fill, erasures: erasures);
        return (Film(page, profile, fill.Seed),
            new SheetTruth(file, "", fill.StudentNumber, "", fill.CanonicalAnswers) { ExamId = examId, Profile = profile?.Name, Erased = Marks(erasures) });
    }

    public static IReadOnlyList<SheetTruth> ReadTruth(string outDir) =>
        [.. File.ReadLines(Path.Combine(outDir, TruthFileName)).Select(l => JsonSerializer.Deserialize<SheetTruth>(l, Json)!)];

    private static (PrintPage Page, SheetTruth Truth, int Seed) FmtSheet(FmtSheetLayout layout, Random random, SheetProfile? profile,
        Func<string, string>? codeForBooklet)
    {
        if (profile?.Hand is { } hand)
        {
            var student = HandStudent.Draw(layout, hand, random);
            var booklet = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(student.Booklet);
            return HandSheet(FmtPageRenderer.Render(layout, booklet), student, booklet, random, profile);
        }
        if (profile?.Pen is { } pen)
            return PenSheet(layout, random, profile, pen, codeForBooklet);
        var fill = StudentFills.ForFmt(layout, random, profile?.Habits ?? MarkHabits.Kit);
        var code = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(fill.Booklet);
        var expected = FmtPageRenderer.Expected(layout, fill);
        var truth = new SheetTruth("", code, expected.StudentNumber, expected.Booklet, expected.Answers)
        {
            Profile = profile == FirstPhotographs ? null : profile?.Name,
            Erased = Marks(fill.Erasures),
            Doubles = Marks(fill.Doubles),
        };
        return (FmtPageRenderer.Render(layout, code, fill), truth, fill.Seed);
    }

    // A sheet marked by the pen model on the blank printed page; its truth is measured on the marked page.
    private static (PrintPage Page, SheetTruth Truth, int Seed) PenSheet(FmtSheetLayout layout, Random random, SheetProfile profile, PenHabits pen,
        Func<string, string>? codeForBooklet)
    {
        var student = PenStudent.Draw(layout, pen, random);
        var code = (codeForBooklet ?? (b => FmtCodes.Test(layout.Name, b)))(student.Booklet);
        var page = FmtPageRenderer.Render(layout, code);
        try
        {
            return (page, student.MarkOn(page, code) with { Profile = profile.Name }, random.Next());
        }
        catch
        {
            page.Dispose();
            throw;
        }
    }

    // A blank printed page marked by the hand model; the truth is measured on the marked page.
    private static (PrintPage Page, SheetTruth Truth, int Seed) HandSheet(PrintPage page, HandStudent student, string code, Random random, SheetProfile profile)
    {
        try
        {
            return (page, student.MarkOn(page, code) with { Profile = profile.Name }, random.Next());
        }
        catch
        {
            page.Dispose();
            throw;
        }
    }

    private static (PrintPage Page, SheetTruth Truth, int Seed) VarselHandSheet(VarselSheetForm form, int examId, Random random, SheetProfile profile, HandHabits hand)
    {
        var student = HandStudent.Draw(form, hand, random);
        var (page, truth, seed) = HandSheet(VarselPageRenderer.Render(form, examId), student, "", random, profile);
        return (page, truth with { ExamId = examId }, seed);
    }

    private static (Mat Image, SheetTruth Truth) Filmed((PrintPage Page, SheetTruth Truth, int Seed) sheet, SheetProfile profile, string file)
    {
        using (sheet.Page)
            return (Film(sheet.Page, profile, sheet.Seed), sheet.Truth with { File = file });
    }

    // A classic sheet marked by the pen model on its blank printed page.
    private static (PrintPage Page, SheetTruth Truth, int Seed) ClassicPenSheet(ClassicSheetLayout layout, string code, Random random, SheetProfile profile,
        PenHabits pen)
    {
        var student = PenStudent.Draw(layout, pen, random);
        var page = ClassicPageRenderer.Render(layout, code);
        try
        {
            return (page, student.MarkOn(page, code) with { Profile = profile.Name }, random.Next());
        }
        catch
        {
            page.Dispose();
            throw;
        }
    }

    // written hears the number of sheets written so far after each one.
    private static IReadOnlyList<SheetTruth> Write(string outDir, int count, int seed, SheetProfile? profile,
        Func<Random, (PrintPage Page, SheetTruth Truth, int Seed)> next, Action<int>? written = null)
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "At least one sheet.");
        Directory.CreateDirectory(outDir);
        var random = new Random(seed);
        var truths = new List<SheetTruth>();
        for (var i = 1; i <= count; i++)
        {
            var file = $"sheet_{i:D3}.png";
            var (page, truth, pageSeed) = next(random);
            using (page)
            using (var image = Film(page, profile, pageSeed))
            {
                if (!image.SaveImage(Path.Combine(outDir, file)))
                    throw new IOException($"{Path.Combine(outDir, file)} could not be written.");
            }
            truths.Add(truth with { File = file });
            written?.Invoke(i);
        }
        File.WriteAllLines(Path.Combine(outDir, TruthFileName), truths.Select(t => JsonSerializer.Serialize(t, Json)));
        return truths;
    }

    // The profile's camera frame of the page (BGR), or the page itself when the profile has no camera.
    private static Mat Film(PrintPage page, SheetProfile? profile, int seed)
    {
        using var camera = profile?.CameraFor(seed);
        if (camera is null)
            return page.Image.Clone();
        var frame = new Mat();
        camera.Render(page.Image, frame, 0);
        return frame;
    }

    private static string? Marks(IReadOnlyList<PencilMark> marks) => marks.Count == 0
        ? null
        : string.Join(" ", marks.Select(m => $"{(m.Field switch { SheetField.StudentNumber => "N", SheetField.Booklet => "B", _ => "Q" })}{m.Position + 1}={m.Option}"));
}
