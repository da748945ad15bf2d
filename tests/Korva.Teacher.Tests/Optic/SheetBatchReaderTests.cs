using Korva.Sheets.Output;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>The batch reader on photos larger than the camera frame.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class SheetBatchReaderTests
{
    // Scaled to the camera's 640 pixels these pages' rows come too close to read; in the frame as given they are 7.5 and
    // 8 px apart, and a page filling 60% of a wide frame's height is a small share of its area.
    [Theory]
    [InlineData(1280, 720, 0.6)]
    [InlineData(1280, 960, 0.48)]
    public void A_frame_larger_than_the_camera_s_whose_sheet_is_too_small_once_scaled_is_read_at_its_own_size(int width, int height, double coverage)
    {
        using var host = new SheetHost();
        var layout = SheetHost.Layout("105");
        var fill = StudentFills.ForFmt(layout, new Random(31));
        var code = FmtCodes.Test("105", fill.Booklet);
        var settings = PhotoSettings.Clean with { FrameWidth = width, FrameHeight = height, MinCoverage = coverage, MaxCoverage = coverage };
        using var rgba = SheetHost.Photograph(layout, code, fill, settings);
        using var frame = new Mat();
        Cv2.CvtColor(rgba, frame, ColorConversionCodes.RGBA2BGR);
        using var halved = new Mat();
        Cv2.Resize(frame, halved, new Size(640, 640 * height / width), 0, 0, InterpolationFlags.Area);
        using var reader = new SheetBatchReader(_ => null);

        var small = reader.Read("halved", halved);
        var read = reader.Read("webcam", frame);

        Assert.Equal("sheet too small", small.error);
        Assert.Null(read.error);
        Assert.Equal(fill.CanonicalAnswers, read.answers);
        Assert.Equal(fill.StudentNumber, read.studentNumber);
        Assert.Equal(fill.Booklet, read.booklet);
    }
}
