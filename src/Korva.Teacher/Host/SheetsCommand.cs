/*
 * Writes answer sheets from the command line: a batch of filled ones with their truths, or one
 * empty page as a PDF. ParseOptions makes a dictionary of the words, and the one family named
 * builds a Sheet, whose two delegates hold that family's layout and code so that the rest of Run
 * treats the families alike. Helpers throw on bad input, and Run turns that into a message with
 * the usage and code 2; an output folder or calibration file that cannot be made returns 1.
 * Calibration branches off before a family is needed.
 */
using System.Globalization;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages.Varsel;

namespace Korva.Teacher.Host;

/// <summary>
/// `sheets`: prints answer sheets of every family.
///   sheets --template CODE | --classic CODE | --varsel FORM  --out DIR [--count N] [--seed S] [--photo | --profile NAME] [--exam-id N]
///   sheets --template CODE | --classic CODE | --varsel FORM  --blank --pdf FILE
///   sheets --calibrate-classic FILE                          the classic layout asset, made from the printed sheets
/// An FMT CODE is a template name under Data/FMT or a path to a template file; a classic CODE a two-digit optic
/// type; a FORM one of 17, 19, 27, 31. --exam-id is the test's exam id: the marked form's binary marks or the
/// classic code's exam field.
/// </summary>
public static class SheetsCommand
{
    /// <summary>
    /// Number returns a fallback without checking it against the minimum, so this has to lie above
    /// ExamIdBase by itself; VarselSheet still checks it against the form's maximum.
    /// </summary>
    public const int DefaultVarselExamId = 100123;

    public const string Usage =
        "usage: sheets --template CODE | --classic CODE | --varsel FORM  --out DIR [--count N] [--seed S] [--photo | --profile NAME] [--exam-id N]\n" +
        "       sheets --template CODE | --classic CODE | --varsel FORM  --blank --pdf FILE\n" +
        "       sheets --calibrate-classic FILE";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        int Fail(string message)
        {
            errors.WriteLine(message);
            errors.WriteLine(Usage);
            return 2;
        }

        Dictionary<string, string?> options;
        try
        {
            options = ParseOptions(args.Skip(1));
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }

        // Comes first and returns, so other options given with it are parsed but have no effect.
        // The path is not null, because ParseOptions demands a value for this option.
        if (options.TryGetValue("calibrate-classic", out var assetPath))
            return Calibrate(assetPath!, output, errors);

        var families = new[] { "template", "classic", "varsel" }.Where(options.ContainsKey).ToList();
        // Catches both none and more than one, since the switch below looks only at the first.
        if (families.Count != 1)
            return Fail("Give one of --template, --classic or --varsel.");

        try
        {
            // Built inside the try because an unknown template, code, form or exam id is reported
            // by throwing.
            var sheet = families[0] switch
            {
                "template" => FmtSheet(options["template"]!),
                "classic" => ClassicSheet(options["classic"]!, options),
                _ => VarselSheet(options["varsel"]!, options),
            };
            // A blank page needs only --pdf; --out, --count, --seed and the profile options are
            // not looked at on this path.
            if (options.ContainsKey("blank"))
            {
                if (!options.TryGetValue("pdf", out var pdf) || string.IsNullOrEmpty(pdf))
                    return Fail("--blank needs --pdf FILE.");
                using var page = sheet.Blank();
                PdfSheetWriter.Write(pdf, [page]);
                output.WriteLine($"Wrote an empty {sheet.Name} to {pdf}");
                return 0;
            }
            if (!options.TryGetValue("out", out var outDir) || string.IsNullOrEmpty(outDir))
                return Fail("--out DIR is required.");
            // Count, seed and profile are checked before the output folder is made, so a bad value
            // leaves no empty folder behind.
            var count = Number(options, "count", 1, min: 1);
            var seed = Number(options, "seed", 1, min: 0);
            // Null when neither option is given. With both, --profile replaces the choice of
            // --photo.
            var profile = options.ContainsKey("photo") ? SheetBatch.FirstPhotographs : null;
            if (options.TryGetValue("profile", out var name))
                profile = SheetProfiles.Find(name ?? "") ?? throw new ArgumentException($"No profile {name}. Profiles: {SheetProfiles.Names}.");
            // A returned text is the reason for failure. The options themselves were well formed,
            // so this goes out without the usage and with code 1.
            if (CreateFolder(outDir) is { } why)
            {
                errors.WriteLine($"The output folder {outDir} cannot be created: {why}");
                return 1;
            }
            var truths = sheet.Write(outDir, count, seed, profile, Progress(output, count));
            var described = profile is null || profile == SheetBatch.FirstPhotographs ? "" : $" ({profile.Name}: {profile.Summary})";
            output.WriteLine($"Wrote {truths.Count} sheets of {sheet.Name}{described} and {SheetBatch.TruthFileName} to {outDir}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Failures while loading or writing files end here as well as bad options; exceptions
            // of other types pass through to the caller.
            return Fail(e.Message);
        }
    }

    // One family's sheet: its name in messages, an empty page and a batch of filled ones.
    private sealed record Sheet(string Name, Func<PrintPage> Blank,
        Func<string, int, int, SheetProfile?, Action<int>?, IReadOnlyList<SheetTruth>> Write);

    /// <summary>
    /// The layout is loaded now, not when a delegate runs, so a bad template is reported before the
    /// output options are examined.
    /// </summary>
    private static Sheet FmtSheet(string template)
    {
        var layout = FmtSheetLayout.Load(TemplatePath(template));
        return new Sheet($"template {layout.Name}", () => FmtPageRenderer.Render(layout, FmtCodes.Test(layout.Name, "")),
            (dir, count, seed, profile, written) => SheetBatch.WriteFmt(layout, dir, count, seed, profile, written: written));
    }

    private static Sheet ClassicSheet(string opticCode, Dictionary<string, string?> options)
    {
        var design = ClassicPageDesigns.Find(opticCode)
            ?? throw new ArgumentException($"No classic sheet {opticCode}. Known classic sheets: {string.Join(", ", ClassicPageDesigns.Codes)}.");
        var layout = ClassicSheetLayout.For(design);
        // One code is made here and used for the blank page and the whole batch, so the sheets of
        // a run share an exam id: 4567 unless --exam-id is given.
        var code = ClassicCodes.Test(opticCode, Number(options, "exam-id", 4567, min: 0));
        return new Sheet($"classic sheet {opticCode}", () => ClassicPageRenderer.Render(layout, code),
            (dir, count, seed, profile, written) => SheetBatch.WriteClassic(layout, code, dir, count, seed, profile, written));
    }

    private static Sheet VarselSheet(string formName, Dictionary<string, string?> options)
    {
        // Form names carry a prefix the user does not type: 17 finds VarselForm17, and the error
        // message strips the prefix again.
        var form = VarselSheetForm.All.FirstOrDefault(f => f.Name == "VarselForm" + formName)
            ?? throw new ArgumentException($"No marked form {formName}. Known forms: {string.Join(", ", VarselSheetForm.All.Select(f => f.Name["VarselForm".Length..]))}.");
        // The lower bound is the same for all forms, so Number checks it; the upper one depends on
        // the form and is checked next.
        var examId = Number(options, "exam-id", DefaultVarselExamId, min: VarselSheetForm.ExamIdBase + 1);
        if (examId > form.MaxExamId)
            throw new ArgumentException($"--exam-id: form {formName} carries exam ids up to {form.MaxExamId}.");
        return new Sheet($"form {formName}", () => VarselPageRenderer.Render(form, examId),
            (dir, count, seed, profile, written) => SheetBatch.WriteVarsel(form, examId, dir, count, seed, profile, written));
    }

    /// <summary>The reason <paramref name="folder"/> cannot be made (or used), or none when it is there now.</summary>
    private static string? CreateFolder(string folder)
    {
        // CreateDirectory accepts a folder that already exists, so writing into it again gives
        // null here; a file of that name makes it throw.
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>A line every tenth of a run of ten sheets or more, so a long run shows it is moving.</summary>
    private static Action<int>? Progress(TextWriter output, int count)
    {
        if (count < 10)
            return null;
        // Rounded up so that it is at least 1 and gives no more than ten lines. A count of 25 has
        // step 3: lines at 3, 6 and so on to 24, then 25 through the second test below.
        var step = (count + 9) / 10;
        return written =>
        {
            if (written % step == 0 || written == count)
                output.WriteLine($"  {written} / {count} sheets");
        };
    }

    private static int Calibrate(string path, TextWriter output, TextWriter errors)
    {
        try
        {
            // The calibration finishes before the file is opened, so if it throws, an existing
            // file at the path is left as it was.
            File.WriteAllText(path, ClassicCalibration.CalibrateAll().ToJson() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        output.WriteLine($"Wrote the layouts of classic sheets {string.Join(", ", ClassicPageDesigns.Codes)} to {path}");
        return 0;
    }

    private static string TemplatePath(string template)
    {
        // An existing file at the given path wins; only otherwise is the text taken as the name of
        // a template under Data/FMT, so 105 becomes 105.txt there.
        if (File.Exists(template))
            return template;
        var folder = Path.Combine(AppContext.BaseDirectory, "Data", "FMT");
        var path = Path.Combine(folder, Path.GetFileName(template) + ".txt");
        if (File.Exists(path))
            return path;
        var known = Directory.Exists(folder)
            ? string.Join(", ", Directory.EnumerateFiles(folder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order())
            : "";
        // One of the exception types Run catches, so the list of known templates reaches the user.
        throw new IOException($"No template {template}. Known templates: {(known.Length > 0 ? known : "none")}.");
    }

    /// <summary>
    /// Keys have no leading dashes, and a flag is stored with null, so it is tested with
    /// ContainsKey: "--count 5 --blank" gives count = "5" and blank = null. When an option is
    /// repeated, the last value stays.
    /// </summary>
    private static Dictionary<string, string?> ParseOptions(IEnumerable<string> args)
    {
        // A new option must be added to this set or the next one, or it is refused as unknown; the
        // set decides whether the following word is taken as its value.
        var flags = new HashSet<string> { "blank", "photo" };
        var valued = new HashSet<string> { "template", "classic", "varsel", "out", "count", "seed", "pdf", "exam-id", "calibrate-classic", "profile" };
        var options = new Dictionary<string, string?>();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            if (!e.Current.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument {e.Current}.");
            var name = e.Current[2..];
            if (flags.Contains(name))
                options[name] = null;
            else if (!valued.Contains(name))
                throw new ArgumentException($"Unknown option: --{name}");
            else if (e.MoveNext())
                options[name] = e.Current;
            else
                throw new ArgumentException($"--{name} needs a value.");
        }
        return options;
    }

    /// <summary>
    /// The minimum applies only to a value the user gave, not to the fallback. NumberStyles.None
    /// accepts digits alone, so -1, +5 and 1,000 are refused, as is a number beyond the range of
    /// int.
    /// </summary>
    private static int Number(Dictionary<string, string?> options, string name, int fallback, int min)
    {
        if (!options.TryGetValue(name, out var text))
            return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min
            ? value
            : throw new ArgumentException($"--{name} needs a whole number of at least {min}, not {text}.");
    }
}
