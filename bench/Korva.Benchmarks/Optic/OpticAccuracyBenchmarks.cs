/*
 * Measures how often sheets of five templates are read correctly under six photo settings. Setup
 * renders, optionally double-marks, photographs and stores each sheet with its truth; ReadCorpus
 * reads the stored frames in order; Cleanup prints the table and then frees them. _corpus and
 * _results are matched by index, so both must keep the same order. The truth is worked out from
 * the fill and corrected for the added double marks, never taken from the image.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// Reading accuracy over a seeded corpus from the sheet kit: five templates, six ways of holding the sheet
/// under the camera, sheets with double marks besides the kit's blank, light, partial, erased and stray
/// marks. One pass; the table (per bubble, per student number, per sheet, by camera profile) is printed
/// at the end. A wrong read is a read sheet whose answers or student number differ from the truth
/// without showing it (a number with an unread column keeps a gap and is counted apart).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class OpticAccuracyBenchmarks
{
    /// <summary>
    /// With six profiles taken in turn, 60 sheets give 10 per template and profile, 300 frames in
    /// total.
    /// </summary>
    public const int SheetsPerTemplate = 60;
    private static readonly string[] Templates = ["105", "205", "305", "405", "505"];

    /// <summary>
    /// Apart from "clean", the entries start from the default settings and change just the named
    /// values. The sheet index picks the entry, so adding or moving one changes which sheets it
    /// gets.
    /// </summary>
    private static readonly (string Name, PhotoSettings Settings)[] Profiles =
    [
        ("default", PhotoSettings.Default),
        ("clean", PhotoSettings.Clean),
        ("tilted", PhotoSettings.Default with { MaxTilt = 0.12, MaxRotationDegrees = 8 }),
        ("off-centre, smaller", PhotoSettings.Default with { MinCoverage = 0.7, MaxCoverage = 0.85, MaxOffset = 0.1 }),
        ("upside down", PhotoSettings.Default with { MaxRotationDegrees = 180 }),
        ("dim, blurred, noisy", PhotoSettings.Default with { LightGradient = 0.5, ShadowStrength = 0.5, MaxBlur = 1.4, Noise = 7 }),
    ];

    private OpticBench _bench = null!;
    private readonly List<(string Profile, Mat Frame, string Number, string Booklet, string Answers, int Doubles)> _corpus = [];
    private readonly List<SheetReadResult> _results = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        foreach (var template in Templates)
        {
            var layout = OpticBench.Layout(template);
            // Seeding with the template number (105 for "105") keeps a template's sheets
            // independent of the others in the list.
            var random = new Random(int.Parse(template, CultureInfo.InvariantCulture));
            for (var i = 0; i < SheetsPerTemplate; i++)
            {
                var fill = StudentFills.ForFmt(layout, random);
                var code = FmtCodes.Test(template, fill.Booklet, examId: 1000 + i);
                var expected = FmtPageRenderer.Expected(layout, fill);
                var answers = expected.Answers.ToCharArray();
                using var page = FmtPageRenderer.Render(layout, code, fill);
                // Odd sheets get the extra marks. This has to come before the photograph, and it
                // also updates answers to match the page. As the profile cycle has an even length,
                // the marks fall on its second, fourth and sixth entries; the others show 0/0 in
                // the last column.
                var doubles = i % 2 == 1 ? AddDoubleMarks(page, layout, answers, random, 3) : 0;
                var (name, settings) = Profiles[i % Profiles.Length];
                using var photo = OpticBench.Photograph(page, fill.Seed, settings);
                // The page and the photo are disposed at the end of the iteration; this converted
                // copy lives on in _corpus until Cleanup.
                var bgr = new Mat();
                Cv2.CvtColor(photo, bgr, ColorConversionCodes.RGBA2BGR);
                _corpus.Add((name, bgr, expected.StudentNumber, expected.Booklet, new string(answers), doubles));
            }
        }
    }

    [Benchmark]
    public int ReadCorpus()
    {
        // Keeps result i next to sheet i if the method runs again.
        _results.Clear();
        using var reader = new SheetBatchReader(_ => null);
        foreach (var (profile, frame, _, _, _, _) in _corpus)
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

    // A second mark on some answered or blank questions; with no key given the reader reports the first
    // marked option in option order.
    private static int AddDoubleMarks(PrintPage page, FmtSheetLayout layout, char[] answers, Random random, int count)
    {
        var geometry = FmtPageGeometry.Compute(layout);
        var pencil = new PencilMarker(random);
        // Flattens the panels into one entry per question, in panel order. The index is also used
        // for answers, so both must count questions the same way.
        var panels = layout.ExamPanels.SelectMany(p => Enumerable.Range(0, p.Positions).Select(pos => (Panel: p, Position: pos))).ToList();
        var added = 0;
        // Shuffling and taking the first few picks different questions, so none is marked twice; a
        // sheet with fewer than count questions uses them all.
        foreach (var q in Enumerable.Range(0, panels.Count).OrderBy(_ => random.Next()).Take(count))
        {
            var (panel, position) = panels[q];
            // -1 stands for a blank question, which excludes no option below.
            var first = answers[q] == SheetFill.Empty ? -1 : panel.OptionOf(answers[q]);
            var second = Enumerable.Range(0, panel.Options).Where(o => o != first).OrderBy(_ => random.Next()).First();
            // An answered question has its own option filled again beside the new one; a blank one
            // gets two new, different options.
            var third = first >= 0 ? first : Enumerable.Range(0, panel.Options).Where(o => o != second).OrderBy(_ => random.Next()).First();
            foreach (var option in new[] { second, third }.Distinct())
            {
                var (row, col) = panel.Cell(position, option);
                var c = geometry.CellCentre(row, col);
                pencil.Fill(page.Image, page.ToPx(c.X, c.Y), page.ToPx(geometry.BubbleRadius));
            }
            // The lowest marked option becomes the truth: option 1 answered and 3 added stays 1,
            // while 0 added changes it to 0.
            answers[q] = panel.Character(Math.Min(second, third));
            added++;
        }
        return added;
    }

    /// <summary>
    /// Prints one line per profile in corpus order, then a line for the whole corpus. Below that it
    /// lists the read sheets with a difference in number, booklet or answers, including those with
    /// just a gap or a missed booklet.
    /// </summary>
    private string Table()
    {
        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine("| camera profile | sheets | read | all right | wrong | not read | numbers wrong | numbers with a gap | booklets missed | bubbles read | bubbles wrong | double marks right |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        var rows = _corpus.Zip(_results).GroupBy(x => x.First.Profile).Select(g => Row(g.Key, [.. g])).ToList();
        rows.Add(Row("all", [.. _corpus.Zip(_results)]));
        foreach (var row in rows)
            text.AppendLine(row);
        foreach (var (truth, read) in _corpus.Zip(_results).Where(x => x.Second.error is null
            && (x.Second.studentNumber != x.First.Number || x.Second.booklet != x.First.Booklet || x.Second.answers != x.First.Answers)))
            text.AppendLine($"not all right ({truth.Profile}, {read.code}): number {truth.Number} read {read.studentNumber}, booklet {truth.Booklet} read {read.booklet}, answers {truth.Answers} read {read.answers}");
        return text.ToString();
    }

    /// <summary>
    /// Counts one table line. The columns overlap and need not add up: a read sheet whose sole
    /// difference is its booklet or a number gap is neither right nor wrong, while one with a gap
    /// and a bad answer is counted both as a gap and as wrong.
    /// </summary>
    private static string Row(string name, List<((string Profile, Mat Frame, string Number, string Booklet, string Answers, int Doubles) Truth, SheetReadResult Read)> sheets)
    {
        int read = 0, right = 0, wrong = 0, numbersWrong = 0, gaps = 0, bookletsMissed = 0, bubbles = 0, bubblesWrong = 0, doubles = 0, doublesRight = 0;
        foreach (var (truth, result) in sheets)
        {
            if (result.error is not null)
                continue;
            read++;
            var answers = result.answers ?? "";
            // Answers of another length cannot be compared by position, so the whole sheet counts
            // as misread: 19 characters against 20 give 20 wrong bubbles.
            var badAnswers = answers.Length == truth.Answers.Length ? answers.Zip(truth.Answers).Count(p => p.First != p.Second) : truth.Answers.Length;
            bubbles += truth.Answers.Length;
            bubblesWrong += badAnswers;
            // A number with an unread column keeps a gap: it matches no student, and the teacher picks one.
            var gap = result.studentNumber is { } n && n.Contains(' ', StringComparison.Ordinal);
            // A missing number has no gap, so it counts as wrong.
            var numberWrong = result.studentNumber != truth.Number && !gap;
            numbersWrong += numberWrong ? 1 : 0;
            gaps += gap ? 1 : 0;
            bookletsMissed += result.booklet != truth.Booklet ? 1 : 0;
            right += !numberWrong && !gap && badAnswers == 0 && result.booklet == truth.Booklet ? 1 : 0;
            wrong += numberWrong || badAnswers > 0 ? 1 : 0;
            doubles += truth.Doubles;
            // Doubles are credited per sheet: one bad answer anywhere loses all three, even if the
            // double marks themselves were read well.
            doublesRight += badAnswers == 0 ? truth.Doubles : 0;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {sheets.Count} | {read} | {right} | {wrong} | {sheets.Count - read} | {numbersWrong} | {gaps} | {bookletsMissed} | {bubbles} | {bubblesWrong} | {doublesRight}/{doubles} |");
    }
}
