using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.Json;
using Korva.Engine.Backends;
using Korva.Engine;
using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.TemplateStore;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>
/// `read-sheets PATH... [--jsonl|--csv] [--key KEY] [--threads N] [--data DIR]`: reads answer sheets from
/// photos, folders of photos or videos on the live reader's path and prints one line per image (per
/// frame of a video). With --key the answers are graded against it; with --server URL against each
/// test's key as the service gives it.
/// </summary>
public static class ReadSheetsCommand
{
    public const string Usage = "usage: read-sheets PATH... [--jsonl|--csv] [--key KEY | --server URL] [--threads N] [--data DIR]";
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp"];
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".mov", ".webm"];

    // Over this an image is refused unread; over LargePixels it is decoded alone, so that a folder of huge
    // photos does not take a full-size copy per core at once.
    private const long MaxPixels = 400_000_000;
    private const long LargePixels = 16_000_000;
    private static readonly Lock LargeDecode = new();

    // The shortest side a sheet can be read from once the image is scaled to the camera frame.
    private const int MinSheetPixels = 120;

    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var paths = new List<string>();
        string? key = null, data = null, server = null;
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
                case "--server" when i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var url) && url.Scheme is "http" or "https":
                    server = url.AbsoluteUri.EndsWith('/') ? url.AbsoluteUri : url.AbsoluteUri + "/";
                    i++;
                    break;
                case "--threads":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        errors.WriteLine($"read-sheets: --threads needs a whole number of at least 1{(i + 1 < args.Length ? ", not " + args[i + 1] : "")}\n{Usage}");
                        return 2;
                    }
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

        var files = Expand(paths, errors);
        if (files.Count == 0)
        {
            errors.WriteLine("read-sheets: no images or videos to read");
            return 1;
        }
        var results = ReadAll(files, _ => key, threads, errors);
        if (server is not null)
            results = GradeWithService(app, server, files, results, threads, errors);
        var graded = key is not null || server is not null;
        if (csv)
            output.WriteLine("file,code,studentNumber,booklet,answers,ms,error" + (graded ? ",correct,wrong,empty" : ""));
        foreach (var result in results)
            output.WriteLine(csv ? CsvLine(result, graded) : JsonSerializer.Serialize(result, Json));
        return results.Any(r => r.error is null) ? 0 : 1;
    }

    /// <summary>
    /// Reads every image and video with one reader per thread, each sheet graded with its code's key; results in input
    /// order, a line with an error for each file not read. With <paramref name="progress"/>, a run longer than a second
    /// reports how far it is there, once a second.
    /// </summary>
    public static SheetReadResult[] ReadAll(IReadOnlyList<string> files, Func<string, string?> keyFor, int threads, TextWriter? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var reported = 0L;
        void Report(int done)
        {
            var second = clock.ElapsedMilliseconds / 1000;
            if (progress is null || second <= Interlocked.Read(ref reported) || Interlocked.Exchange(ref reported, second) >= second)
                return;
            lock (progress)
                progress.WriteLine($"read-sheets: {done} of {files.Count} files read");
        }

        var results = ParallelSheetReads.Run(files.Count, threads, keyFor,
            (i, reader) => ReadFile(files[i], reader),
            (i, e) => new SheetReadResult(files[i], null, null, null, null, 0, "could not be read: " + e.Message),
            Report);
        if (progress is not null && Interlocked.Read(ref reported) > 0)
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"read-sheets: {files.Count} files in {clock.Elapsed.TotalSeconds:0.0} s ({files.Count / clock.Elapsed.TotalSeconds:0} a second)"));
        return results;
    }

    private static SheetReadResult ReadFile(string file, SheetBatchReader reader)
    {
        if (IsVideo(file))
            return ReadVideo(file, reader);
        using var image = LoadImage(file, out var error);
        return image is null ? new SheetReadResult(file, null, null, null, null, 0, error) : reader.Read(file, image);
    }

    // Refuses what cannot hold a readable sheet before it costs memory: a header over the pixel limit, an image
    // that scaled to the camera frame would be a sliver. Large images are decoded one at a time, JPEGs at a
    // reduced size the decoder makes directly.
    private static Mat? LoadImage(string file, out string? error)
    {
        error = null;
        var header = ImageHeader.SizeOf(file);
        if (header is { } h && (long)h.Width * h.Height > MaxPixels)
        {
            error = $"image too large ({h.Width} x {h.Height})";
            return null;
        }
        if (header is { } small && TooSmall(small))
        {
            error = $"image too small for a sheet ({small.Width} x {small.Height})";
            return null;
        }
        Mat image;
        if (header is { } big && (long)big.Width * big.Height > LargePixels)
        {
            lock (LargeDecode)
                image = Cv2.ImRead(file, ReducedMode(file, big));
        }
        else
            image = Cv2.ImRead(file, ImreadModes.Color);
        if (image.Empty())
            error = "not an image";
        else if (TooSmall(image.Size()))
            error = $"image too small for a sheet ({image.Width} x {image.Height})";
        if (error is null)
            return image;
        image.Dispose();
        return null;
    }

    private static bool TooSmall(Size size)
    {
        var scale = Math.Min(1, Math.Min((double)SheetBatchReader.FrameWidth / size.Width, (double)SheetBatchReader.FrameHeight / size.Height));
        return Math.Min(size.Width, size.Height) * scale < MinSheetPixels;
    }

    // The largest reduction the JPEG decoder can make that still leaves at least the larger reading frame's size.
    private static ImreadModes ReducedMode(string file, Size size)
    {
        if (Path.GetExtension(file).ToLowerInvariant() is not (".jpg" or ".jpeg"))
            return ImreadModes.Color;
        var room = Math.Min((double)size.Width / SheetBatchReader.LargeFrameWidth, (double)size.Height / SheetBatchReader.LargeFrameHeight);
        return room >= 8 ? ImreadModes.ReducedColor8 : room >= 4 ? ImreadModes.ReducedColor4 : room >= 2 ? ImreadModes.ReducedColor2 : ImreadModes.Color;
    }

    // The keys of the tests read, from the service, then the sheets read again with them (a double mark
    // reads as the first marked option that is not the key's).
    private static SheetReadResult[] GradeWithService(EngineApp app, string server, List<string> files, SheetReadResult[] results,
        int threads, TextWriter errors)
    {
        var session = new UserSession(new EngineSessionStorage(app.Prefs), new EngineSessionStorage(app.Prefs), app.Device.DeviceId, "");
        var options = new ServiceOptions { Domain = server, ZerinDomain = server, VimeoApi = server + "vimeo" };
        using var service = new WebServiceManager(options, new BatchServiceHost(), session);
        var keys = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var code in results.Where(r => r.error is null && r.code is not null).Select(r => r.code!).Distinct())
        {
            keys[code] = null;
            service.GetTestByQr(code, test =>
            {
                keys[code] = test.status ? test.CevapAnahtari : "";
                if (!test.status)
                    errors.WriteLine($"read-sheets: no answer key for {code}: {test.statusMessage}");
            });
        }
        var deadline = DateTime.UtcNow + options.RequestTimeout + TimeSpan.FromSeconds(5);
        while (keys.Values.Any(k => k is null) && DateTime.UtcNow < deadline)
        {
            app.Step(1f / 60);
            Thread.Sleep(2);
        }
        var again = Enumerable.Range(0, files.Count).Where(i => results[i].code is { } c && keys.GetValueOrDefault(c) is { Length: > 0 }).ToList();
        var graded = ReadAll([.. again.Select(i => files[i])], code => keys.GetValueOrDefault(code), threads);
        for (var j = 0; j < again.Count; j++)
            results[again[j]] = graded[j];
        return results;
    }

    // The frames of a video in order, until one shows a sheet that reads (the camera stops there too).
    private static SheetReadResult ReadVideo(string file, SheetBatchReader reader)
    {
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

    private static List<string> Expand(IEnumerable<string> paths, TextWriter errors)
    {
        var files = new List<string>();
        foreach (var path in paths)
        {
            if (File.Exists(path))
            {
                files.Add(path);
                continue;
            }
            List<string> found;
            try
            {
                found = [.. Directory.EnumerateFiles(path)
                    .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()) || IsVideo(f))
                    .Order(StringComparer.Ordinal)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"read-sheets: {path} cannot be listed: {e.Message}");
                continue;
            }
            if (found.Count == 0)
                errors.WriteLine($"read-sheets: {path} holds no images or videos ({string.Join(", ", ImageExtensions.Concat(VideoExtensions))})");
            files.AddRange(found);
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
