using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Engine.Nodes;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Fmt;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// The read controller's frames as the camera hands them over, wall and CPU time side by side (printed): a
/// blank page without a code, noise, the frame that finds and reads the sheet, and the whole read with grading
/// and preview. Only the controller's own face is used, so the same file measures any version of the reader.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class OpticFrameCpuBenchmarks
{
    private OpticBench _bench = null!;
    private OpticReadModule _reader = null!;
    private Mat _desk = null!;
    private Mat _noise = null!;
    private Mat _sheet = null!;
    private string _code = "";
    private readonly ExamData _key = new() { status = true, Id = 1, TurId = 1, CevapAnahtari = new string('A', 80) };
    private string _table = "";

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        Mat other;
        (_code, _sheet, other) = OpticBench.SheetFrames(5);
        other.Dispose();
        (_desk, _noise) = OpticBench.EmptyFrames();
        _reader = OpticBench.Reader();
    }

    [Benchmark]
    public string Frames()
    {
        _reader.Prepare(_code);
        var desk = StepClock.Measure(() => _reader.ReadFrame(_desk));
        var noise = StepClock.Measure(() => _reader.ReadFrame(_noise));
        var found = StepClock.Measure(() =>
        {
            _reader.Prepare(_code);
            _reader.ReadFrame(_sheet);
            if (!_reader.SheetCut)
                throw new InvalidOperationException("The benchmark sheet does not read.");
        });
        var full = StepClock.Measure(() =>
        {
            _reader.Prepare(_code);
            _reader.ReadFrame(_sheet);
            FMTReadUtils.ApplyAnswerKey(_reader, _key);
            FMTReadUtils.ShowMarkedCells(_reader);
        });
        _table = string.Join("\n",
            StepClock.Header,
            StepClock.Row("blank page, no code (4 frames in a row)", desk),
            StepClock.Row("random noise", noise),
            StepClock.Row("sheet found, cut, checked and read (reset included)", found),
            StepClock.Row("full read: the above, grading, exam record, preview", full));
        return _table;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine();
        Console.WriteLine(_table);
        _reader.ReleaseBuffers();
        _desk.Dispose();
        _noise.Dispose();
        _sheet.Dispose();
        _bench.Dispose();
    }
}
