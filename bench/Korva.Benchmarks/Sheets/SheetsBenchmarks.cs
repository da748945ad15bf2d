/*
 * Times two stages of making test images: drawing a filled sheet, and turning a drawn sheet into a
 * camera frame. Setup loads the layout, fills it and renders one page, which both photograph
 * benchmarks share as their source. Each photographer writes into the same reused frame, so the
 * output image is not part of the cost.
 */
using BenchmarkDotNet.Attributes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Benchmarks.Sheets;

/// <summary>Rendering a filled FMT sheet at print resolution, and filming a frame of it.</summary>
[MemoryDiagnoser]
public class SheetsBenchmarks
{
    private FmtSheetLayout _layout = null!;
    private SheetFill _fill = null!;
    private PrintPage _page = null!;
    private PagePhotographer _photographer = null!;
    private PagePhotographer _uncompressed = null!;
    /// <summary>
    /// Mat takes rows before columns, so this is 640 wide and 480 high, with three 8-bit channels.
    /// </summary>
    private readonly Mat _frame = new(480, 640, MatType.CV_8UC3);
    private int _frameIndex;

    [GlobalSetup]
    public void Setup()
    {
        var template = Path.Combine(AppContext.BaseDirectory, "Data", "FMT", "105.txt");
        _layout = FmtSheetLayout.Load(template);
        // The fixed seed gives the same marks in every run, so results can be compared.
        _fill = StudentFills.ForFmt(_layout, new Random(1));
        _page = FmtPageRenderer.Render(_layout, FmtCodes.Test(_layout.Name, _fill.Booklet), _fill);
        _photographer = new PagePhotographer(PhotoSettings.Default, 1);
        // Frame 0 is drawn here, outside the timing; the benchmarks increment the index first and
        // so begin at frame 1.
        _photographer.Render(_page.Image, _frame, 0);
        _uncompressed = new PagePhotographer(PhotoSettings.Default with { JpegQuality = 0 }, 1);
        _uncompressed.Render(_page.Image, _frame, 0);
    }

    [Benchmark]
    public void RenderFilledFmtPage200Dpi()
    {
        // The page is disposed inside the timed call, so its image does not pile up over the
        // iterations.
        using var page = FmtPageRenderer.Render(_layout, FmtCodes.Test(_layout.Name, _fill.Booklet), _fill);
    }

    [Benchmark]
    public void PhotographFrame640x480() => _photographer.Render(_page.Image, _frame, ++_frameIndex);

    [Benchmark]
    public void PhotographFrame640x480WithoutJpeg() => _uncompressed.Render(_page.Image, _frame, ++_frameIndex);

    [GlobalCleanup]
    public void Cleanup()
    {
        _photographer.Dispose();
        _uncompressed.Dispose();
        _page.Dispose();
        _frame.Dispose();
    }
}
