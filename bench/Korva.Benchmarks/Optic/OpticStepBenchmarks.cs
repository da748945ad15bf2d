/*
 * Times the stages of reading one photographed sheet, each next to the plain library call that
 * does its core work. Setup prepares the inputs once: the frames, their flipped RGBA textures, the
 * grey sheet, the template and the code's position. Steps first runs locate, cut and timing marks
 * untimed, because the timed lambdas need their results, then measures the floors and after them
 * the stages. The lambdas share the scratch images cut and binary, so the order of the
 * measurements matters. Cleanup prints the finished table.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Engine.Camera;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;
using ZXing;
using ZXing.Common;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// Each step of the sheet reader beside the bare library calls it cannot do without, on the same frames in one
/// run (printed as a table, wall and CPU time): the decode, one whole-frame threshold and its contours, the
/// warp, the threshold of the cut. OpenCV runs on the reader's own thread count, as on the camera.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class OpticStepBenchmarks
{
    private OpticBench _bench = null!;
    private Mat _sheet = null!;
    private Mat _desk = null!;
    private Mat _grey = null!;
    /// <summary>
    /// RGBA bytes as Texture lays them out, four to a pixel; the decoder takes these, while the
    /// OpenCV calls take the Mats.
    /// </summary>
    private byte[] _sheetTexture = [];
    private byte[] _deskTexture = [];
    private FmtDto _template = null!;
    private CodeFinders _code;
    private Size _size;
    private string _table = "";

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        Mat other;
        string code;
        (code, _sheet, other) = OpticBench.SheetFrames(5);
        other.Dispose();
        using (var blank = new PrintPage())
            _desk = OpticBench.Photograph(blank, 3, PhotoSettings.Default);
        _sheetTexture = Texture(_sheet);
        _deskTexture = Texture(_desk);
        _grey = new Mat();
        Cv2.CvtColor(_sheet, _grey, ColorConversionCodes.RGBA2GRAY);
        _template = FmtDto.FromText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "FMT", "105.txt")))!;
        // The form's size loses its fractions in the casts, and this one whole-pixel size then
        // serves the warp, the cutter and the frame reader alike.
        var size = OpticReadModule.FormSizeOf(_template);
        _size = new Size((int)size.Width, (int)size.Height);
        // The code is found in the flipped texture but used with the unflipped grey frame, hence
        // the row count in the conversion. A sheet without a code stops the run here, before
        // anything is timed.
        _code = CodeFinders.FromTexture(QrFrameDecoder.Shared.Decode(_sheetTexture, _sheet.Cols, _sheet.Rows), _sheet.Rows)
            ?? throw new InvalidOperationException("The benchmark sheet has no code.");
        _ = code;
    }

    [Benchmark]
    public string Steps()
    {
        var settings = ReaderSettings.Default;
        // OpenCV's thread count holds for the whole process, so setting it ahead of the first call
        // puts floors and steps under the same conditions.
        Cv2.SetNumThreads(settings.OpenCvThreads);
        using var locator = new SheetLocator(settings);
        var cutter = new SheetCutter();
        using var timing = new TimingMarkCheck(settings);
        using var marks = new MarkFinder(settings);
        using var frames = new FmtFrameReader(settings);
        using var rescue = new CodeRescue(settings);
        using var cut = new Mat();
        using var binary = new Mat();
        var w = _sheet.Cols;
        var h = _sheet.Rows;

        // The first candidate is taken as the sheet for everything below; an empty list would
        // throw here.
        var sheet = locator.Candidates(_grey, _code, _template.Dimensions.X / _template.Dimensions.Y, _template.Rows, out _)[0];
        // Has to come before the calls below that read the template's unitSize.
        OpticReadModule.SetFormGeometry(_template, _size.Width);
        cutter.Cut(_grey, sheet, _size, cut);
        var found = timing.Find(cut, _template.RefType, _template.unitSize, _template.Rows, out _)
            ?? throw new InvalidOperationException("The benchmark sheet's timing marks do not check.");

        // The floors: what no reader of this sheet can skip.
        var plain = new BarcodeReaderGeneric { AutoRotate = false, Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE] } };
        var levels = new byte[w * h];
        // The weights add up to 65536, so the shift by 16 brings the sum back to 0..255: white
        // stays 255, and pure red gives 255 * 19595 >> 16 = 76. The conversion runs outside the
        // clock, so the decode floor holds the library's decode and the wrapping of the levels,
        // but not the greying.
        for (var i = 0; i < levels.Length; i++)
            levels[i] = (byte)((_sheetTexture[4 * i] * 19595 + _sheetTexture[4 * i + 1] * 38470 + _sheetTexture[4 * i + 2] * 7471) >> 16);
        var deskLevels = new byte[w * h];
        for (var i = 0; i < deskLevels.Length; i++)
            deskLevels[i] = (byte)((_deskTexture[4 * i] * 19595 + _deskTexture[4 * i + 1] * 38470 + _deskTexture[4 * i + 2] * 7471) >> 16);
        var decodeFloor = StepClock.Measure(() => plain.Decode(new RGBLuminanceSource(levels, w, h, RGBLuminanceSource.BitmapFormat.Gray8)));
        var deskDecodeFloor = StepClock.Measure(() => plain.Decode(new RGBLuminanceSource(deskLevels, w, h, RGBLuminanceSource.BitmapFormat.Gray8)));
        // AdaptiveThreshold accepts only odd block sizes; "| 1" turns 40 into 41 and leaves 41
        // alone. The result stays in binary for the contour floor.
        var thresholdFloor = StepClock.Measure(() =>
            Cv2.AdaptiveThreshold(_grey, binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, settings.FrameBlockSize | 1, settings.FrameInkOffset));
        // Needs the threshold image that the measurement above left in binary, so it must run
        // before the grey step overwrites it.
        var contoursFloor = StepClock.Measure(() => Cv2.FindContours(binary, out Point[][] _, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple));
        using var transform = cutter.Transform(sheet, _size);
        // The transform is worked out before the clock starts, so only the warp is counted. It
        // refills cut, which the next floor thresholds.
        var warpFloor = StepClock.Measure(() => Cv2.WarpPerspective(_grey, cut, transform, _size));
        using var cutBinary = new Mat();
        // The window follows the template's unit: a unitSize of 10.4 gives 20 after the cast and
        // 21 after "| 1".
        var cutThresholdFloor = StepClock.Measure(() =>
            Cv2.AdaptiveThreshold(cut, cutBinary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, (int)(2 * _template.unitSize) | 1, 10));

        // The steps.
        var decode = StepClock.Measure(() => QrFrameDecoder.Shared.Decode(_sheetTexture, w, h));
        var deskDecode = StepClock.Measure(() => QrFrameDecoder.Shared.Decode(_deskTexture, w, h));
        // Writes to binary as scratch, since _grey is still the input of the locate and cut steps.
        // The threshold left binary with the same size and one-byte pixels, so no new image is
        // allocated inside the timing.
        var grey = StepClock.Measure(() => Cv2.CvtColor(_sheet, binary, ColorConversionCodes.RGBA2GRAY));
        var locate = StepClock.Measure(() => locator.Candidates(_grey, _code, _template.Dimensions.X / _template.Dimensions.Y, _template.Rows, out _));
        // Puts the cutter's own result back into cut, over the bare warp's, before the timing
        // marks and bubbles are read from it.
        var cutting = StepClock.Measure(() => cutter.Cut(_grey, sheet, _size, cut));
        var timingMarks = StepClock.Measure(() => timing.Find(cut, _template.RefType, _template.unitSize, _template.Rows, out _));
        // Takes the timing marks found in the untimed pass, so finding them is not counted again
        // here.
        var bubbles = StepClock.Measure(() => marks.Read(cut, _template, found));
        var frame = StepClock.Measure(() => frames.Read(_sheet, _code, _template, _size));
        using var deskGrey = new Mat();
        Cv2.CvtColor(_desk, deskGrey, ColorConversionCodes.RGBA2GRAY);
        var second = StepClock.Measure(() => rescue.Decode(deskGrey), 50);

        // Wall and CPU times are added separately, as Item1 and Item2: floors of 1.2 and 0.8 ms
        // wall make 2.0 ms wall.
        var locateFloor = (thresholdFloor.WallMs + contoursFloor.WallMs, thresholdFloor.CpuMs + contoursFloor.CpuMs);
        // Builds on locateFloor, which already holds the frame threshold and the contours, so
        // those two are not added again.
        var frameFloor = (decodeFloor.WallMs + locateFloor.Item1 + warpFloor.WallMs + cutThresholdFloor.WallMs,
            decodeFloor.CpuMs + locateFloor.Item2 + warpFloor.CpuMs + cutThresholdFloor.CpuMs);
        _table = string.Join("\n",
            StepClock.Header,
            StepClock.Row("code decode, sheet frame (floor: the library's decode of the grey levels)", decode, decodeFloor),
            StepClock.Row("code decode, blank page (floor: the same)", deskDecode, deskDecodeFloor),
            StepClock.Row("grey frame (cvtColor)", grey),
            StepClock.Row("locate the sheet (floor: one frame threshold + contours)", locate, locateFloor),
            StepClock.Row("cut (floor: the warp)", cutting, warpFloor),
            StepClock.Row("timing marks (floor: a threshold of the strip's cut)", timingMarks),
            StepClock.Row("bubbles (floor: one threshold of the cut)", bubbles, cutThresholdFloor),
            StepClock.Row("the four steps on one frame, code given (floor: decode + threshold + contours + warp + cut threshold)", frame, frameFloor),
            StepClock.Row("second look for a code on a blank page", second));
        return _table;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine();
        Console.WriteLine(_table);
        _sheet.Dispose();
        _desk.Dispose();
        _grey.Dispose();
        _bench.Dispose();
    }

    /// <summary>
    /// Copies a four-channel frame into a new array with its rows flipped. The row stride is Cols *
    /// 4, so a 640 by 480 frame has rows of 2560 bytes and fills 1,228,800; another channel count
    /// would not fit this layout.
    /// </summary>
    private static byte[] Texture(Mat frame)
    {
        var texture = new byte[frame.Rows * frame.Cols * 4];
        ImageRows.CopyFlipped(frame.AsSpan<byte>(), texture, frame.Cols * 4);
        return texture;
    }
}
