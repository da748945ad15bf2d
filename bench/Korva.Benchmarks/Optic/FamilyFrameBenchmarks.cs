using BenchmarkDotNet.Attributes;
using Korva.Engine.Nodes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Varsel;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// The classic and marked-form readers' per-frame cost at 640 × 480, beside the FMT figures: a frame of a classic
/// sheet read through (code match, both straightenings, grading, preview) and a marked-form frame read through
/// (outline, cut, markers, form type, exam id, number and answers), both of an upright sheet.
/// </summary>
[MemoryDiagnoser]
public class FamilyFrameBenchmarks
{
    private const string ClassicCode = "01210004567211";
    private const string NumberedCode = "01210004567401";

    private OpticBench _bench = null!;
    private OpticReadModule _classic = null!;
    private VarselReadModule _varsel = null!;
    private Mat _classicFrame = null!;
    private Mat _numberedFrame = null!;
    private Mat _varselFrame = null!;
    private Mat _noise = null!;
    private Mat _blankPaper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("21")!);
        var fill = StudentFills.ForClassic(layout, new Random(5));
        using (var page = ClassicPageRenderer.Render(layout, ClassicCode, fill))
            _classicFrame = OpticBench.Photograph(page, fill.Seed, PhotoSettings.Clean);
        var numbered = ClassicSheetLayout.For(ClassicPageDesigns.Find("40")!);
        var numberedFill = StudentFills.ForClassic(numbered, new Random(5));
        using (var page = ClassicPageRenderer.Render(numbered, NumberedCode, numberedFill))
            _numberedFrame = OpticBench.Photograph(page, numberedFill.Seed, PhotoSettings.Clean);
        var marks = StudentFills.ForVarsel(VarselSheetForm.Form31, new Random(5));
        using (var page = VarselPageRenderer.Render(VarselSheetForm.Form31, 100123, marks))
            _varselFrame = OpticBench.Photograph(page, marks.Seed, PhotoSettings.Clean);
        _noise = new Mat(480, 640, MatType.CV_8UC4);
        Cv2.Randu(_noise, Scalar.All(0), Scalar.All(255));
        using (var page = new PrintPage(landscape: true))
            _blankPaper = OpticBench.Photograph(page, 5, PhotoSettings.Clean with { MinDeskTone = 0, MaxDeskTone = 30 });

        _classic = new Node("Classic").AddComponent<OpticReadModule>();
        _classic.TestByIdLookup = (_, answer) => answer(_classic.FormQr?.QrCode == NumberedCode
            ? new ExamData { status = true, CevapAnahtari = new string('A', 120), SecenekSayisi = 4 }
            : new ExamData { status = true, CevapAnahtari = new string('A', 20), SecenekSayisi = 5 });
        _varsel = new Node("Varsel").AddComponent<VarselReadModule>();
        // The request stays outstanding: every frame is still read through, as while the service answers.
        _varsel.TestLookup = (_, _) => { };
        if (ClassicFrame() is not { Length: 20 })
            throw new InvalidOperationException("The benchmark's classic sheet does not read.");
        if (NumberedClassicFrame() is not { Length: 4 })
            throw new InvalidOperationException("The benchmark's numbered classic sheet does not read its number.");
        if (VarselFrame() != 40)
            throw new InvalidOperationException("The benchmark's marked form does not read.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _classic.ReleaseBuffers();
        _classicFrame.Dispose();
        _numberedFrame.Dispose();
        _varselFrame.Dispose();
        _noise.Dispose();
        _blankPaper.Dispose();
        _bench.Dispose();
    }

    /// <summary>Reset, then the frame that matches the code, straightens the sheet and grades it.</summary>
    [Benchmark]
    public string? ClassicFrame()
    {
        _classic.Prepare(ClassicCode);
        _classic.ReadFrame(_classicFrame);
        return _classic.CurrentExam?.studentAnswer;
    }

    /// <summary>The same for a sheet of 120 questions and a number grid, graded at its 840 × 720 marker span.</summary>
    [Benchmark]
    public string? NumberedClassicFrame()
    {
        _classic.Prepare(NumberedCode);
        _classic.ReadFrame(_numberedFrame);
        return _classic.StudentNo;
    }

    /// <summary>One marked-form frame read to its answers.</summary>
    [Benchmark]
    public int VarselFrame()
    {
        _varsel.Reset();
        _varsel.ReadFrame(_varselFrame);
        return _varsel.StudentAnswers.Count;
    }

    /// <summary>Random pixels under the marked-form reader: no outline to find.</summary>
    [Benchmark]
    public int VarselFrameOfNoise()
    {
        _varsel.ReadFrame(_noise);
        return _varsel.StudentAnswers.Count;
    }

    /// <summary>
    /// A sheet of blank paper on a dark desk: its edge is the only outline, without markers, so it is also looked
    /// inside for a printed line.
    /// </summary>
    [Benchmark]
    public int VarselFrameOfBlankPaper()
    {
        _varsel.ReadFrame(_blankPaper);
        return _varsel.StudentAnswers.Count;
    }
}
