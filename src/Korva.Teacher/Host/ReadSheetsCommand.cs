using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korva.Engine;
using Korva.Engine.Backends;
using Korva.Teacher.Fmt;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>
/// `read-sheets PATH... [--jsonl|--csv] [--key KEY] [--threads N] [--data DIR]`: reads answer sheets from
/// photos, folders of photos or videos on the live reader's path and prints one line per image (per
/// frame of a video). With --key the answers are graded against it.
/// </summary>
public static class ReadSheetsCommand
{
    private const string Usage = "usage: read-sheets PATH... [--jsonl|--csv] [--key KEY] [--threads N] [--data DIR]";
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp"];
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".mov", ".webm"];

    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var paths = new List<string>();
        string? key = null, data = null;
        var csv = false;
        var threads = Environment.ProcessorCount;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--jsonl": csv = false; break;
                case "--csv": csv = true; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--data" when i + 1 < args.Length: data = args[++i]; break;
                case "--threads" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    threads = n;
                    i++;
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    errors.WriteLine($"read-sheets: unknown or incomplete option {option}\n{Usage}");
                    return 2;
                default: paths.Add(args[i]); break;
            }
        }
        if (paths.Count == 0)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var missing = paths.FirstOrDefault(p => !File.Exists(p) && !Directory.Exists(p));
        if (missing is not null)
        {
            errors.WriteLine($"read-sheets: {missing} does not exist");
            return 2;
        }

        var options = new EngineOptions { LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance };
        if (data is not null)
            options = options with { PersistentDataPath = data };
        using var app = new EngineApp(new HeadlessBackend(480, 640), options);
        FmtFileManager.Instance!.Store.CopyPreinstalled();

        var results = ReadAll(Expand(paths), key, threads);
        if (csv)
            output.WriteLine("file,code,studentNumber,booklet,answers,ms,error" + (key is null ? "" : ",correct,wrong,empty"));
        foreach (var result in results)
            output.WriteLine(csv ? CsvLine(result, key is not null) : JsonSerializer.Serialize(result, Json));
        return results.Any(r => r.error is null) ? 0 : 1;
    }

    /// <summary>Reads every image with one reader per thread; results in input order.</summary>
    public static SheetReadResult[] ReadAll(IReadOnlyList<string> files, string? key, int threads)
    {
        var results = new SheetReadResult[files.Count];
        var images = files.Select((f, i) => (f, i)).Where(x => !IsVideo(x.f)).ToList();
        Parallel.ForEach(images, new ParallelOptions { MaxDegreeOfParallelism = threads },
            () => new SheetBatchReader(key),
            (item, _, reader) =>
            {
                using var image = Cv2.ImRead(item.f, ImreadModes.Color);
                results[item.i] = image.Empty()
                    ? new SheetReadResult(item.f, null, null, null, null, 0, "not an image")
                    : reader.Read(item.f, image);
                return reader;
            },
            reader => reader.Dispose());
        foreach (var (file, index) in files.Select((f, i) => (f, i)).Where(x => IsVideo(x.f)))
            results[index] = ReadVideo(file, key);
        return results;
    }

    // The frames of a video in order, until one shows a sheet that reads (the camera stops there too).
    private static SheetReadResult ReadVideo(string file, string? key)
    {
        using var reader = new SheetBatchReader(key);
        using var video = new VideoCapture(file);
        using var frame = new Mat();
        var last = new SheetReadResult(file, null, null, null, null, 0, video.IsOpened() ? "no frame" : "not a video");
        var total = 0.0;
        for (var index = 0; video.Read(frame) && !frame.Empty(); index++)
        {
            last = reader.Read(file, frame);
            total += last.ms;
            if (last.error is null)
                return last with { file = $"{file}#{index}", ms = total };
        }
        return last with { ms = total };
    }

    private static List<string> Expand(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (var path in paths)
        {
            if (File.Exists(path))
            {
                files.Add(path);
                continue;
            }
            files.AddRange(Directory.EnumerateFiles(path)
                .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()) || IsVideo(f))
                .Order(StringComparer.Ordinal));
        }
        return files;
    }

    private static bool IsVideo(string file) => VideoExtensions.Contains(Path.GetExtension(file).ToLowerInvariant());

    private static string CsvLine(SheetReadResult r, bool graded)
    {
        var fields = new List<string?> { r.file, r.code, r.studentNumber, r.booklet, r.answers, r.ms.ToString("0.###", CultureInfo.InvariantCulture), r.error };
        if (graded)
            fields.AddRange([r.correct?.ToString(CultureInfo.InvariantCulture), r.wrong?.ToString(CultureInfo.InvariantCulture), r.empty?.ToString(CultureInfo.InvariantCulture)]);
        return string.Join(",", fields.Select(Csv));
    }

    private static string Csv(string? field)
    {
        if (string.IsNullOrEmpty(field))
            return "";
        if (field.IndexOfAny([',', '"', '\n', '\r', ' ']) < 0)
            return field;
        return "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
