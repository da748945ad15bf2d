/*
 * Measures how well the batch reader reads sheets whose right answers are known. Run turns the
 * options into designs, crosses them with profiles and numbers into one flat sheet list, and makes
 * and reads those sheets in parallel. Sheets, truths and results are joined by index alone, and
 * Table and Keep rely on that. A sheet's picture is disposed after its read, so Keep makes it
 * again from its seed, which works only while Make stays deterministic. Scoring folders skips the
 * making but hands Table the same kind of index-aligned arrays.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korva.Engine.Backends;
using Korva.Engine;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Pages;
using Korva.Teacher.Optic;
using Korva.Teacher.TemplateStore;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>
/// `sheet-accuracy [--families fmt,classic,varsel] [--profiles A,B] [--templates 105,205] [--count N] [--seed S]
/// [--threads N] [--keep DIR]`: makes sheets of each family (FMT templates, every printed classic code, every marked
/// form) under each of the sheet kit's profiles, reads every one with the batch reader and prints a table per family:
/// per profile the sheets read, read exactly, read wrongly (any wrong answer, number, booklet, code or exam id on a
/// sheet reported as read; a question the truth calls a doubt is right when read as one of the answers its truth
/// lists) and the questions right over the read sheets. --keep writes each
/// sheet not read exactly, with its truth and its read, to DIR/PROFILE/ for a closer look. With `--folder DIR`
/// (repeatable) the photos of a folder with a truth.jsonl, made by any camera, are scored instead, a row each.
/// </summary>
public static class SheetAccuracyCommand
{
    public const string Usage =
        "usage: sheet-accuracy [--families fmt,classic,varsel] [--profiles NAME,NAME] [--templates CODE,CODE] [--count N] [--seed S]\n" +
        "                      [--threads N] [--keep DIR]      --count sheets per template, classic code or form, and profile\n" +
        "       sheet-accuracy --folder DIR [--folder DIR] [--threads N]     photos with a truth.jsonl";
    /// <summary>
    /// File names under Data/FMT without their extension. Make also parses a design's name as an
    /// integer for its seed, so a name here has to be a number.
    /// </summary>
    private static readonly string[] DefaultTemplates = ["105", "205", "305", "405", "505"];
    /// <summary>
    /// The position of a family goes into the seeds that Make computes (0, 1000 or 2000 is added to
    /// the design number), so reordering these changes which sheets a given --seed produces.
    /// </summary>
    private static readonly string[] Families = ["fmt", "classic", "varsel"];
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 2 for a bad option and 0 once the scores are written, even when sheets were misread:
    /// the accuracy is in the output, not in the exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var profiles = SheetProfiles.All.ToList();
        var templates = DefaultTemplates.ToList();
        // Without --families only FMT sheets are made; the classic and marked ones have to be
        // asked for.
        List<string> families = ["fmt"];
        int count = 20, seed = 1, threads = Environment.ProcessorCount;
        string? keep = null;
        var folders = new List<string>();
        // Starts at 1 because args[0] is the command's own name. Each accepted option takes one
        // value, which the extra i++ at the end of the body steps over.
        for (var i = 1; i < args.Length; i++)
        {
            // Null when the option is the last word. No case with a value guard matches then, so
            // the option falls to the default case and is reported as incomplete.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            string? problem = null;
            switch (args[i])
            {
                case "--profiles" when value is not null:
                    var names = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // OfType drops the nulls left by names that were not found, so a shorter list
                    // than the names given means at least one is unknown: two names with one
                    // profile found is an error.
                    profiles = [.. names.Select(SheetProfiles.Find).OfType<SheetProfile>()];
                    if (profiles.Count != names.Length || names.Length == 0)
                        problem = $"unknown profile in {value}; profiles: {SheetProfiles.Names}";
                    break;
                case "--families" when value is not null:
                    // Lowercased before Distinct, so "FMT,fmt" is one family and gets one table.
                    families = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(f => f.ToLowerInvariant()).Distinct()];
                    if (families.Count == 0 || families.FirstOrDefault(f => !Families.Contains(f)) is { } unknown)
                        problem = $"unknown family in {value}; families: {string.Join(", ", Families)}";
                    break;
                case "--templates" when value is not null:
                    templates = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
                    // Null when each template has its file; otherwise the first one without, or
                    // the raw value when it held no names at all, as with a lone comma.
                    var missing = templates.Count == 0 ? value : templates.FirstOrDefault(t => !File.Exists(TemplatePath(t)));
                    if (missing is not null)
                        problem = $"no template {missing} under Data/FMT";
                    break;
                // Whole returns null on success, which leaves problem unset. On failure the out
                // variable is overwritten too, which does no harm because the run ends before
                // using it.
                case "--count" when value is not null: problem = Whole(value, 1, out count); break;
                case "--seed" when value is not null: problem = Whole(value, 0, out seed); break;
                case "--threads" when value is not null: problem = Whole(value, 1, out threads); break;
                case "--keep" when value is not null: keep = value; break;
                case "--folder" when value is not null:
                    // The truth file is looked for here, so a wrong folder ends the run before the
                    // engine starts.
                    folders.Add(value);
                    if (!File.Exists(Path.Combine(value, SheetBatch.TruthFileName)))
                        problem = $"{value} has no {SheetBatch.TruthFileName}";
                    break;
                default: problem = $"unknown or incomplete option {args[i]}"; break;
            }
            // The first problem ends the run, before the temporary folder is made, so there is
            // nothing to clean up.
            if (problem is not null)
            {
                errors.WriteLine($"sheet-accuracy: {args[i]}: {problem}\n{Usage}");
                return 2;
            }
            i++;
        }

        // A fresh folder for each run holds the engine's data and keys, and the finally block
        // deletes it on success and on failure alike.
        var data = Directory.CreateTempSubdirectory("korva-sheet-accuracy-");
        try
        {
            var options = new EngineOptions
            {
                PersistentDataPath = data.FullName,
                KeysPath = Path.Combine(data.FullName, "keys"),
                LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            };
            // Declared inside the try so that the app is disposed before the finally block deletes
            // the folder it was given.
            using var app = new EngineApp(new HeadlessBackend(480, 640), options);
            FmtFileManager.Instance!.Store.CopyPreinstalled();
            // Folder scoring takes only the thread count from the other options; families,
            // profiles, templates, count, seed and keep play no part in it.
            if (folders.Count > 0)
                return ScoreFolders(folders, threads, output);
            // Each layout is loaded once, before the threads start, and shared by the sheets made
            // from it.
            var layouts = templates.ToDictionary(t => t, t => FmtSheetLayout.Load(TemplatePath(t)));
            // A design carries just the layout of its own family and leaves the other two null;
            // Make chooses the family's maker by which one is set.
            var designs = families.SelectMany(f => f switch
            {
                "fmt" => templates.Select(t => new Design(f, t, layouts[t], null, null)),
                "classic" => ClassicPageDesigns.All.Select(d => new Design(f, d.Code, null, ClassicSheetLayout.For(d), null)),
                _ => VarselSheetForm.All.Select(v => new Design(f, v.Cols.ToString(CultureInfo.InvariantCulture), null, null, v)),
            }).ToList();
            // Ordered by design, then profile, then number from 1. Five templates under two
            // profiles with a count of 20 give 200 sheets, and indices 0 to 19 are the first
            // template under the first profile.
            var sheets = (from d in designs from p in profiles from n in Enumerable.Range(1, count) select new Sheet(p, d, n)).ToList();
            var truths = new SheetTruth[sheets.Count];

            var clock = System.Diagnostics.Stopwatch.StartNew();
            var results = ParallelSheetReads.Run(sheets.Count, threads, _ => null,
                (i, reader) =>
                {
                    var (image, truth) = Make(sheets[i], seed);
                    // Each call writes only the slot of its own index, so the threads need no lock
                    // here.
                    truths[i] = truth;
                    using (image)
                        return reader.Read(truth.File, image);
                },
                (i, e) => new SheetReadResult(sheets[i].Name, null, null, null, null, 0, "could not be read: " + e.Message));
            // Stopped before the tables and --keep, so the seconds printed cover making and
            // reading only.
            clock.Stop();

            foreach (var family in families)
            {
                // Indices into the full sheet list, not copies, so that Table can look up name,
                // truth and result with the same number.
                var groups = profiles.Select(p => (p.Name, Enumerable.Range(0, sheets.Count).Where(i => sheets[i].Profile == p && sheets[i].Design.Family == family).ToList())).ToList();
                if (families.Count > 1)
                    output.WriteLine($"{family}:");
                output.Write(Table(groups, [.. sheets.Select(s => s.Name)], truths, results));
                if (families.Count > 1)
                    output.WriteLine();
            }
            var made = string.Join("; ", families.Select(f => $"{f} {string.Join(", ", designs.Where(d => d.Family == f).Select(d => d.Name))}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{sheets.Count} sheets ({count} per design and profile: {made}; seed {seed}) made and read in {clock.Elapsed.TotalSeconds:0.0} s on {threads} threads."));
            if (keep is not null)
                Keep(keep, sheets, truths, results, seed);
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // One printed design of a family: an FMT template, a classic optic code or a marked form.
    private sealed record Design(string Family, string Name, FmtSheetLayout? Fmt, ClassicSheetLayout? Classic, VarselSheetForm? Varsel);

    private sealed record Sheet(SheetProfile Profile, Design Design, int Number)
    {
        /// <summary>
        /// The family is part of the name except for FMT, so designs of two families with the same
        /// number stay apart when Keep writes them to one folder: A_105_001.png, but
        /// A_varsel17_001.png.
        /// </summary>
        public string Name => Design.Family == "fmt" ? $"{Profile.Name}_{Design.Name}_{Number:D3}.png" : $"{Profile.Name}_{Design.Family}{Design.Name}_{Number:D3}.png";
    }

    // Each sheet has its own seed, so any one of them can be made again alone.
    private static (Mat Image, SheetTruth Truth) Make(Sheet sheet, int seed)
    {
        // The place among all profiles, not among those chosen, so narrowing --profiles leaves a
        // sheet's seed as it was.
        var profileIndex = SheetProfiles.All.ToList().IndexOf(sheet.Profile);
        // Template 205 gives 205, while a varsel design named 17 gives 17 + 2 * 1000 = 2017.
        var design = int.Parse(sheet.Design.Name, CultureInfo.InvariantCulture) + Array.IndexOf(Families, sheet.Design.Family) * 1000;
        // Seed 1, the first profile, template 105 and sheet 1 give 1000003 + 0 + 105 * 101 + 1 =
        // 1010609. Unchecked lets a large seed wrap round instead of throwing.
        var random = new Random(unchecked(seed * 1_000_003 + profileIndex * 10_007 + design * 101 + sheet.Number));
        // The exam number comes from the sheet's number, not from the random source: sheet 3 gets
        // 4003.
        if (sheet.Design.Classic is { } classic)
            return SheetBatch.MakeClassic(classic, ClassicCodes.Test(classic.OpticCode, 4000 + sheet.Number), random, sheet.Profile, sheet.Name);
        // Next excludes its upper bound, so the ids run from 100001 to one below MaxExamId. This
        // is the first draw from the sheet's random source; moving it would change the rest of the
        // sheet.
        if (sheet.Design.Varsel is { } form)
            return SheetBatch.MakeVarsel(form, 100001 + random.Next(form.MaxExamId - 100001), random, sheet.Profile, sheet.Name);
        return SheetBatch.Make(sheet.Design.Fmt!, random, sheet.Profile, file: sheet.Name);
    }

    /// <summary>
    /// A field the reader left null counts as empty, so a missing booklet matches a truth without
    /// one. Callers check first that the sheet was reported as read.
    /// </summary>
    private static bool Exact(SheetTruth truth, SheetReadResult read) =>
        (read.code ?? "") == truth.Code && (read.studentNumber ?? "") == truth.StudentNumber && (read.booklet ?? "") == truth.Booklet
        && truth.AcceptsAnswers(read.answers) && read.examId == truth.ExamId;

    // The photos of each folder read by the batch reader against the folder's truth.jsonl.
    private static int ScoreFolders(List<string> folders, int threads, TextWriter output)
    {
        var truths = new List<SheetTruth>();
        var names = new List<string>();
        var groups = new List<(string, List<int>)>();
        foreach (var folder in folders)
        {
            var lines = SheetBatch.ReadTruth(folder);
            // The range starts at the number of truths gathered so far, so it must be taken before
            // AddRange: folders of 30 and 12 photos get 0 to 29 and 30 to 41. Without the trim, a
            // path ending in a separator would give an empty row name.
            groups.Add((Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)), [.. Enumerable.Range(truths.Count, lines.Count)]));
            truths.AddRange(lines);
            names.AddRange(lines.Select(t => Path.Combine(folder, t.File)));
        }
        var results = ReadSheetsCommand.ReadAll(names, _ => null, threads);
        output.Write(Table(groups, [.. names], [.. truths], results));
        return 0;
    }

    /// <summary>
    /// Unread sheets count in the share read exactly but not in the questions. With 20 sheets, 19
    /// read and 18 exact, the row shows 18 (90%), 1 wrong read and 1 not read.
    /// </summary>
    private static string Table(List<(string Name, List<int> Indices)> groups, string[] names, SheetTruth[] truths, SheetReadResult[] results)
    {
        var text = new StringBuilder();
        text.AppendLine("| profile | sheets | read | read exactly | wrong reads | not read: why | questions right over read sheets |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        // A copy, so that adding the "all" row leaves the caller's list unchanged.
        var rows = groups.ToList();
        var everyOne = groups.SelectMany(g => g.Indices).Order().ToList();
        rows.Add(("all", everyOne));
        foreach (var (name, indices) in rows)
        {
            var read = indices.Where(i => results[i].error is null).ToList();
            var exact = read.Count(i => Exact(truths[i], results[i]));
            var questions = read.Sum(i => truths[i].Answers.Length);
            var right = read.Sum(i => QuestionsRight(truths[i], results[i]));
            // Unread sheets grouped by the reader's error text, the most frequent reason first.
            var why = string.Join(", ", indices.Where(i => results[i].error is not null).GroupBy(i => results[i].error)
                .OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {indices.Count} | {read.Count} | {exact} ({Percent(exact, indices.Count)}) | {read.Count - exact} | {indices.Count - read.Count}{(why.Length > 0 ? ": " + why : "")} | {Percent(right, questions, "0.000")} ({right} of {questions}) |"));
        }
        // Only sheets reported as read are listed one by one; the unread ones appear above as
        // counts with their reasons.
        var wrong = everyOne.Where(i => results[i].error is null && !Exact(truths[i], results[i])).ToList();
        if (wrong.Count > 0)
        {
            text.AppendLine();
            text.AppendLine($"Wrong reads ({wrong.Count}):");
            foreach (var i in wrong)
                text.AppendLine($"- {names[i]}: {Differences(truths[i], results[i])}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Answers of another length than the truth cannot be paired by position, so such a sheet
    /// scores 0 while its questions still count in the total.
    /// </summary>
    private static int QuestionsRight(SheetTruth truth, SheetReadResult read) =>
        read.answers is { } answers && answers.Length == truth.Answers.Length ? Enumerable.Range(0, answers.Length).Count(q => truth.Accepts(q, answers[q])) : 0;

    /// <summary>
    /// Repeats the comparisons of Exact field by field. A field added there needs its part here
    /// too, or a sheet wrong in that field alone would be listed without a reason.
    /// </summary>
    private static string Differences(SheetTruth truth, SheetReadResult read)
    {
        var parts = new List<string>();
        if ((read.code ?? "") != truth.Code)
            parts.Add($"code {truth.Code} read {read.code}");
        if (read.examId != truth.ExamId)
            parts.Add($"exam id {truth.ExamId} read {read.examId}");
        if ((read.studentNumber ?? "") != truth.StudentNumber)
            parts.Add($"number \"{truth.StudentNumber}\" read \"{read.studentNumber}\"");
        if ((read.booklet ?? "") != truth.Booklet)
            parts.Add($"booklet \"{truth.Booklet}\" read \"{read.booklet}\"");
        var answers = read.answers ?? "";
        if (answers.Length != truth.Answers.Length)
            parts.Add($"{answers.Length} answers for {truth.Answers.Length} questions");
        else
            parts.AddRange(Enumerable.Range(0, answers.Length).Where(q => !truth.Accepts(q, answers[q]))
                .Select(q => $"Q{q + 1} {(truth.Answers[q] == SheetTruth.Doubt ? "doubt" : truth.Answers[q].ToString())} read {answers[q]}"));
        // This and the doubts below are notes to help explain a misread, not differences
        // themselves.
        if (truth.Erased is not null)
            parts.Add($"(erased {truth.Erased})");
        if (truth.Doubts is not null)
            parts.Add($"(doubts {truth.Doubts})");
        return string.Join("; ", parts);
    }

    // The sheets not read exactly, made again from their seeds, with their truth and what was read.
    private static void Keep(string folder, List<Sheet> sheets, SheetTruth[] truths, SheetReadResult[] results, int seed)
    {
        // Takes the unread sheets as well as the misread ones. Folders are split by profile only,
        // so the families of one run share them.
        foreach (var group in Enumerable.Range(0, sheets.Count).Where(i => results[i].error is not null || !Exact(truths[i], results[i]))
            .GroupBy(i => sheets[i].Profile.Name))
        {
            var dir = Directory.CreateDirectory(Path.Combine(folder, group.Key)).FullName;
            var lines = new List<string>();
            foreach (var i in group)
            {
                // Needs the seed the run used; another one would save a different picture from the
                // one that was read.
                var (image, truth) = Make(sheets[i], seed);
                using (image)
                    image.SaveImage(Path.Combine(dir, truth.File));
                lines.Add(JsonSerializer.Serialize(truth, Json));
            }
            // Both files follow the order of the group, so a line in one belongs to the same line
            // in the other.
            File.WriteAllLines(Path.Combine(dir, SheetBatch.TruthFileName), lines);
            File.WriteAllLines(Path.Combine(dir, "read.jsonl"), group.Select(i => JsonSerializer.Serialize(results[i], Json)));
        }
    }

    /// <summary>
    /// A dash stands for an empty whole, such as the questions of a row where no sheet was read.
    /// The finer format keeps rare errors visible: 3999 of 4000 is 99.975%, which the default
    /// format would round to 100%.
    /// </summary>
    private static string Percent(int part, int whole, string format = "0.#") =>
        whole == 0 ? "-" : (100.0 * part / whole).ToString(format, CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Returns the complaint, or null when the value is good. NumberStyles.None refuses signs,
    /// spaces and separators, and a number too large for an int fails as well.
    /// </summary>
    private static string? Whole(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min ? null : $"needs a whole number of at least {min}, not {text}";

    /// <summary>
    /// Any directory part is dropped, so a template here is a name under Data/FMT beside the
    /// program, not a path.
    /// </summary>
    private static string TemplatePath(string template) => Path.Combine(AppContext.BaseDirectory, "Data", "FMT", Path.GetFileName(template) + ".txt");
}
