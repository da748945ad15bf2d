using Korva.Engine.Backends;
using Korva.Engine;
using Korva.Engine.Nodes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.TemplateStore;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>What the optic suites share: a headless app with the shipped templates, and sheet frames from the sheet kit.</summary>
internal sealed class OpticBench : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-optic-bench-").FullName;

    public OpticBench()
    {
        App = new EngineApp(new HeadlessBackend(480, 640), new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        FmtFileManager.Instance!.Store.CopyPreinstalled();
    }

    public EngineApp App { get; }

    public string Folder => _folder;

    public static FmtSheetLayout Layout(string template) =>
        FmtSheetLayout.Load(Path.Combine(AppContext.BaseDirectory, "Data", "FMT", template + ".txt"));

    /// <summary>A camera frame (RGBA, top row first) of a page.</summary>
    public static Mat Photograph(PrintPage page, int seed, PhotoSettings settings, int frame = 0)
    {
        using var photographer = new PagePhotographer(settings, seed);
        using var bgr = new Mat();
        photographer.Render(page.Image, bgr, frame);
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    /// <summary>A filled 105 sheet's code, its frame, and the frame of the same sheet printed for another test.</summary>
    public static (string Code, Mat Sheet, Mat Other) SheetFrames(int seed)
    {
        var layout = Layout("105");
        var fill = StudentFills.ForFmt(layout, new Random(seed));
        var code = FmtCodes.Test("105", fill.Booklet);
        using var page = FmtPageRenderer.Render(layout, code, fill);
        using var other = FmtPageRenderer.Render(layout, FmtCodes.Test("105", fill.Booklet, examId: 9999), fill);
        return (code, Photograph(page, fill.Seed, PhotoSettings.Default), Photograph(other, fill.Seed, PhotoSettings.Default));
    }

    /// <summary>The frames a reader waits through: a blank page on the desk (no code) and random pixels, RGBA at 640 × 480.</summary>
    public static (Mat Desk, Mat Noise) EmptyFrames()
    {
        using var blank = new PrintPage();
        var desk = Photograph(blank, 3, PhotoSettings.Default);
        var noise = new Mat(480, 640, MatType.CV_8UC4);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        return (desk, noise);
    }

    /// <summary>A reader outside any screen that asks the service for nothing.</summary>
    public static OpticReadModule Reader()
    {
        var reader = new Node("Reader").AddComponent<OpticReadModule>();
        reader.TestLookup = (_, _) => { };
        return reader;
    }

    public void Dispose()
    {
        App.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
