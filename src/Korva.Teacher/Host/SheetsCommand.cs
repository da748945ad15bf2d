using System.Globalization;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;

namespace Korva.Teacher.Host;

/// <summary>
/// `sheets`: prints FMT answer sheets from the shipped templates.
///   sheets --template CODE --out DIR --count N --seed S [--photo | --profile NAME]   filled sheets as PNG plus truth.jsonl
///   sheets --template CODE --blank --pdf FILE                        an empty sheet as an A4 PDF
/// CODE is a template name under Data/FMT (the sheet's optic type) or a path to a template file.
/// </summary>
public static class SheetsCommand
{
    private const string Usage =
        "usage: sheets --template CODE --out DIR [--count N] [--seed S] [--photo | --profile NAME]\n" +
        "       sheets --template CODE --blank --pdf FILE";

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
        if (!options.TryGetValue("template", out var template) || string.IsNullOrEmpty(template))
            return Fail("--template is required.");

        FmtSheetLayout layout;
        try
        {
            layout = FmtSheetLayout.Load(TemplatePath(template));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }

        try
        {
            if (options.ContainsKey("blank"))
            {
                if (!options.TryGetValue("pdf", out var pdf) || string.IsNullOrEmpty(pdf))
                    return Fail("--blank needs --pdf FILE.");
                using var page = FmtPageRenderer.Render(layout, FmtCodes.Test(layout.Name, ""));
                PdfSheetWriter.Write(pdf, [page]);
                output.WriteLine($"Wrote an empty sheet of template {layout.Name} to {pdf}");
                return 0;
            }
            if (!options.TryGetValue("out", out var outDir) || string.IsNullOrEmpty(outDir))
                return Fail("--out DIR is required.");
            var count = Number(options, "count", 1, min: 1);
            var seed = Number(options, "seed", 1, min: 0);
            SheetProfile? profile = null;
            if (options.TryGetValue("profile", out var name))
                profile = SheetProfiles.Find(name ?? "") ?? throw new ArgumentException($"No profile {name}. Profiles: {SheetProfiles.Names}.");
            var truths = profile is null
                ? SheetBatch.WriteFmt(layout, outDir, count, seed, options.ContainsKey("photo"))
                : SheetBatch.WriteFmt(layout, outDir, count, seed, profile);
            output.WriteLine($"Wrote {truths.Count} sheets of template {layout.Name}{(profile is null ? "" : $" ({profile.Name}: {profile.Summary})")} and {SheetBatch.TruthFileName} to {outDir}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            return Fail(e.Message);
        }
    }

    private static string TemplatePath(string template)
    {
        if (File.Exists(template))
            return template;
        var folder = Path.Combine(AppContext.BaseDirectory, "Data", "FMT");
        var path = Path.Combine(folder, Path.GetFileName(template) + ".txt");
        if (File.Exists(path))
            return path;
        var known = Directory.Exists(folder)
            ? string.Join(", ", Directory.EnumerateFiles(folder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order())
            : "";
        throw new IOException($"No template {template}. Known templates: {(known.Length > 0 ? known : "none")}.");
    }

    private static Dictionary<string, string?> ParseOptions(IEnumerable<string> args)
    {
        var flags = new HashSet<string> { "blank", "photo" };
        var valued = new HashSet<string> { "template", "out", "count", "seed", "pdf", "profile" };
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

    private static int Number(Dictionary<string, string?> options, string name, int fallback, int min)
    {
        if (!options.TryGetValue(name, out var text))
            return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min
            ? value
            : throw new ArgumentException($"--{name} needs a whole number of at least {min}, not {text}.");
    }
}
