using BenchmarkDotNet.Attributes;
using Korva.Engine.Nodes;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// The read controller's per-frame step at 640 × 480: a frame without a code, a frame of another test's
/// sheet, the frame in which the sheet is found, cut, its marks counted and its bubbles read, and the
/// whole reading of a sheet up to the graded exam record and the preview.
/// </summary>
[MemoryDiagnoser]
public class OpticFrameBenchmarks
{
    private OpticBench _bench = null!;
    private OpticReadModule _reader = null!;
    private Mat _noise = null!;
    private Mat _desk = null!;
    private Mat _otherSheet = null!;
    private Mat _sheet = null!;
    private string _code = "";
    private readonly ExamData _key = new() { status = true, Id = 1, TurId = 1, CevapAnahtari = new string('A', 80) };

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        (_code, _sheet, _otherSheet) = OpticBench.SheetFrames(5);
        (_desk, _noise) = OpticBench.EmptyFrames();
        _reader = OpticBench.Reader();
        _reader.Prepare(_code);
        _reader.ReadFrame(_sheet);
        if (!_reader.SheetCut)
            throw new InvalidOperationException("The benchmark sheet does not read.");
        // Waiting for the expected code: frames without it keep the reader there.
        _reader.Prepare(_code);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reader.ReleaseBuffers();
        _noise.Dispose();
        _desk.Dispose();
        _otherSheet.Dispose();
        _sheet.Dispose();
        _bench.Dispose();
    }

    /// <summary>Random pixels: the worst case for the code search.</summary>
    [Benchmark]
    public void FrameOfNoise() => _reader.ReadFrame(_noise);

    /// <summary>A blank page lying on the desk: what the camera sees before a sheet comes.</summary>
    [Benchmark]
    public void FrameWithoutCode() => _reader.ReadFrame(_desk);

    [Benchmark]
    public void FrameOfAnotherSheet() => _reader.ReadFrame(_otherSheet);

    /// <summary>Reset (template load included), then the frame that finds, cuts, counts and reads the sheet.</summary>
    [Benchmark]
    public bool FrameSheetFoundAndRead()
    {
        _reader.Prepare(_code);
        _reader.ReadFrame(_sheet);
        return _reader.SheetCut;
    }

    /// <summary>The same, then grading with the key, the exam record and the preview drawn.</summary>
    [Benchmark]
    public string FullReadOfASheet()
    {
        _reader.Prepare(_code);
        _reader.ReadFrame(_sheet);
        FMTReadUtils.ApplyAnswerKey(_reader, _key);
        FMTReadUtils.ShowMarkedCells(_reader);
        return _reader.CurrentExam!.studentAnswer;
    }
}
