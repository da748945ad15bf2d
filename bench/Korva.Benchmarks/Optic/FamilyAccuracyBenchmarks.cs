/*
 * Builds a corpus of rendered and filmed sheets with known answers, reads it once and prints how
 * many reads match. Setup fills _corpus, ReadCorpus puts one result per frame into _results in the
 * same order, and Cleanup prints the table before it frees the frames. Table pairs the two lists
 * by position, so their order must stay the same. The frames belong to _corpus from Setup until
 * Cleanup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Varsel;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// Reading accuracy of classic sheets (every printed optic code) and marked forms (every form) under every sheet-kit
/// profile: the profile's pencil (erasures, light fills, changed answers) and camera. One frame per sheet, read by
/// the batch reader on the live path, without a key. A wrong read is a sheet counted as read whose answers, student
/// number or exam id differ from the truth. The table is printed at the end.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class FamilyAccuracyBenchmarks
{
    /// <summary>
    /// Counted per family, so a profile gets 52 classic and 52 marked-form frames.
    /// </summary>
    public const int SheetsPerFamilyAndProfile = 52;

    private OpticBench _bench = null!;
    private readonly List<(string Family, string Profile, Mat Frame, SheetTruth Truth)> _corpus = [];
    private readonly List<SheetReadResult> _results = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        var classic = ClassicPageDesigns.All.Select(ClassicSheetLayout.For).ToList();
        // One fixed-seed generator serves both families in turn, so the corpus repeats from run to
        // run. Adding or reordering a draw changes the sheets that follow.
        var random = new Random(11);
        foreach (var profile in SheetProfiles.All)
            for (var i = 0; i < SheetsPerFamilyAndProfile; i++)
            {
                // Cycles through the designs, so with fewer than 52 of them the first ones appear
                // more often.
                var layout = classic[i % classic.Count];
                var code = ClassicCodes.Test(layout.OpticCode, 4000 + i);
                var fill = StudentFills.ForClassic(layout, random) with { Habits = profile.Habits };
                // The truth comes from the layout and the fill, not from the picture, so it does
                // not depend on how the frame turns out.
                var expected = ClassicPageRenderer.Expected(layout, fill);
                using (var page = ClassicPageRenderer.Render(layout, code, fill))
                    _corpus.Add(("classic", profile.Name, Film(page, profile, fill.Seed), new SheetTruth("", code, expected.StudentNumber, "", expected.Answers)));

                var form = VarselSheetForm.All[i % VarselSheetForm.All.Count];
                // The upper bound of Next is exclusive, so ids run from 100001 to MaxExamId - 1.
                var examId = 100001 + random.Next(form.MaxExamId - 100001);
                var marks = StudentFills.ForVarsel(form, random) with { Habits = profile.Habits };
                using (var page = VarselPageRenderer.Render(form, examId, marks))
                    _corpus.Add(("varsel", profile.Name, Film(page, profile, marks.Seed), new SheetTruth("", "", marks.StudentNumber, "", marks.CanonicalAnswers) { ExamId = examId }));
            }
    }

    [Benchmark]
    public int ReadCorpus()
    {
        // Results left from an earlier pass would shift the pairing with _corpus.
        _results.Clear();
        using var reader = new SheetBatchReader(_ => null);
        foreach (var (_, profile, frame, _) in _corpus)
            _results.Add(reader.Read(profile, frame));
        return _results.Count(r => r.error is null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(Table());
        foreach (var sheet in _corpus)
            sheet.Frame.Dispose();
        _bench.Dispose();
    }

    /// <summary>
    /// Turns a page into the frame the reader gets. A profile with a camera renders through it; one
    /// without is scaled to 640 pixels wide with the height in proportion, so a 1000x1400 page
    /// becomes 640x896. The caller owns the returned Mat.
    /// </summary>
    private static Mat Film(PrintPage page, SheetProfile profile, int seed)
    {
        var frame = new Mat();
        if (profile.CameraFor(seed) is { } camera)
            using (camera)
                camera.Render(page.Image, frame, 0);
        else
            Cv2.Resize(page.Image, frame, new Size(640, (int)(640.0 * page.Image.Rows / page.Image.Cols)), 0, 0, InterpolationFlags.Area);
        return frame;
    }

    private string Table()
    {
        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine("| family | camera profile | sheets | read | all right | wrong | not read |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        // Zip stops at the shorter list, so frames without a result do not show up in the table.
        var rows = _corpus.Zip(_results).GroupBy(x => (x.First.Family, x.First.Profile)).ToList();
        foreach (var family in new[] { "classic", "varsel" })
        {
            foreach (var group in rows.Where(g => g.Key.Family == family))
                text.AppendLine(Row(family, group.Key.Profile, [.. group]));
            text.AppendLine(Row(family, "all", [.. _corpus.Zip(_results).Where(x => x.First.Family == family)]));
        }
        return text.ToString();
    }

    /// <summary>
    /// Counts one table line. A sheet with an error is only "not read"; a read one is either right
    /// or wrong, so 52 sheets with 50 read and 48 right give 2 wrong and 2 not read.
    /// </summary>
    private static string Row(string family, string profile, List<((string Family, string Profile, Mat Frame, SheetTruth Truth) Sheet, SheetReadResult Result)> sheets)
    {
        int read = 0, right = 0, wrong = 0;
        foreach (var (sheet, result) in sheets)
        {
            if (result.error is not null)
                continue;
            read++;
            var truth = sheet.Truth;
            // A missing student number equals an empty one here, so a form without a number is not
            // counted wrong. One difference in answers, number or exam id makes the whole sheet
            // wrong.
            var ok = result.answers == truth.Answers && (result.studentNumber ?? "") == truth.StudentNumber && result.examId == truth.ExamId;
            if (ok)
                right++;
            else
                wrong++;
        }
        return $"| {family} | {profile} | {sheets.Count} | {read} | {right} | {wrong} | {sheets.Count - read} |";
    }
}
