using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Forms.Classic;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>The batch reader on photos the camera frame's size or the sheet search's first look refuses.</summary>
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

    // A classic sheet's small code has modules under 2 px, and its bubbles are a few pixels wide, once a phone's frame
    // is scaled to the camera's 640 pixels; at the frame's own size both are twice as large, and the sheet is
    // straightened there and graded at its own size.
    [Theory]
    [InlineData("56", 0.45)]
    [InlineData("40", 0.55)]
    public void A_classic_sheet_whose_code_is_too_fine_in_the_scaled_frame_is_read_at_the_frame_s_own_size(string opticCode, double coverage)
    {
        using var host = new SheetHost();
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var fill = StudentFills.ForClassic(layout, new Random(41));
        var code = ClassicCodes.Test(opticCode, 4201);
        using var page = ClassicPageRenderer.Render(layout, code, fill);
        var settings = PhotoSettings.Clean with { FrameWidth = 1280, FrameHeight = 960, MinCoverage = coverage, MaxCoverage = coverage };
        using var rgba = SheetHost.Photograph(page, fill.Seed, settings);
        using var frame = new Mat();
        Cv2.CvtColor(rgba, frame, ColorConversionCodes.RGBA2BGR);
        using var halved = new Mat();
        Cv2.Resize(frame, halved, new Size(640, 480), 0, 0, InterpolationFlags.Area);
        using var reader = new SheetBatchReader(_ => null);

        var small = reader.Read("halved", halved);
        var read = reader.Read("phone", frame);

        // Scaled, the code does not decode or its bubbles are too small to judge.
        Assert.NotNull(small.error);
        Assert.Null(read.error);
        var expected = ClassicPageRenderer.Expected(layout, fill);
        Assert.Equal(expected.Answers, read.answers);
        Assert.Equal(expected.StudentNumber, read.studentNumber);
    }

    // A phone photo's own pixels keep the sensor's noise and the phone's sharpening, which the camera size averages
    // away: its code may decode only scaled, where its bubbles are too small to judge. The read at the photo's own size
    // takes that code over, its points scaled to the photo.
    [Theory]
    [InlineData("83")]
    [InlineData("56")]
    public void A_classic_photo_whose_code_decodes_only_at_the_camera_size_is_read_at_its_own_size(string opticCode)
    {
        using var host = new SheetHost();
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var profile = SheetProfiles.Find("phone-upright")!;
        var random = new Random(981);
        using var rescue = new CodeRescue(ReaderSettings.Default);
        using var reader = new SheetBatchReader(_ => null);
        int shown = 0, read = 0;
        for (var i = 0; i < 40 && read < 1; i++)
        {
            var (image, truth) = SheetBatch.MakeClassic(layout, ClassicCodes.Test(opticCode, 4000 + i), random, profile);
            using (image)
            {
                if (!DecodesOnlyScaled(image, rescue))
                    continue;
                shown++;
                var sheet = reader.Read(truth.File, image);
                if (sheet.error is not null)
                    continue;
                read++;
                Assert.Equal(truth.Code, sheet.code);
                Assert.True(truth.AcceptsAnswers(sheet.answers), $"sheet {i} read {sheet.answers}, truth {truth.Answers}");
            }
        }
        Assert.True(read > 0, $"{shown} photos whose code decodes only scaled, none read: the case is not shown");
    }

    // No decode of the photo at its own size reads its code; one of the photo scaled to the camera's frame does.
    private static bool DecodesOnlyScaled(Mat image, CodeRescue rescue)
    {
        bool Decodes(Mat bgr)
        {
            using var rgba = new Mat();
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            using var grey = new Mat();
            Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
            return SheetHost.DecodeAsCamera(rgba).QrZXingResult is not null || rescue.Decode(grey) is not null;
        }
        using var scaled = new Mat();
        Cv2.Resize(image, scaled, new Size(SheetBatchReader.FrameWidth, SheetBatchReader.FrameHeight), 0, 0, InterpolationFlags.Area);
        return image.Cols > SheetBatchReader.FrameWidth && !Decodes(image) && Decodes(scaled);
    }

    // Blur and a dim classroom soften the printed outline's thin line until the first search's ink offset loses it;
    // the paper's edge holds the code and fails the timing marks. The second, fainter look finds the outline.
    [Theory]
    [InlineData("305", "classroom")]
    [InlineData("105", "uneven-light")]
    [InlineData("305", "blurred")]
    public void A_sheet_whose_faint_outline_the_first_search_misses_is_read_on_a_fainter_look(string design, string profileName)
    {
        using var host = new SheetHost();
        var layout = SheetHost.Layout(design);
        var profile = SheetProfiles.Find(profileName)!;
        var random = new Random(150);
        using var oneLook = new FmtFrameReader(ReaderSettings.Default with { FaintInkOffset = ReaderSettings.Default.FrameInkOffset });
        using var reader = new SheetBatchReader(_ => null);
        var shown = 0;
        for (var i = 0; i < 40 && shown < 2; i++)
        {
            var (image, truth) = SheetBatch.Make(layout, random, profile);
            using (image)
            {
                using var rgba = new Mat();
                Cv2.CvtColor(image, rgba, ColorConversionCodes.BGR2RGBA);
                if (CodeFinders.FromTexture(SheetHost.DecodeAsCamera(rgba).QrZXingResult, rgba.Rows) is not { } finders)
                    continue;
                var template = FmtDto.FromText(File.ReadAllText(SheetHost.TemplatePath(design)))!;
                var formSize = OpticReadModule.FormSizeOf(template);
                var first = oneLook.Read(rgba, finders, template, new Size((int)formSize.Width, (int)formSize.Height));
                if (first.Refusal is not (ReadRefusal.SheetNotFound or ReadRefusal.TimingMarks))
                    continue;
                var read = reader.Read(truth.File, image);
                if (read.error is not null)
                    continue;
                shown++;
                Assert.Equal(truth.Answers, read.answers);
                Assert.Equal(truth.StudentNumber, read.studentNumber);
                Assert.Equal(truth.Booklet, read.booklet);
            }
        }
        Assert.True(shown > 0, "no sheet only the fainter look reads: the case is not shown");
    }

    // A clean sheet whose rows are 5 px apart in a 640 x 480 frame: small, but its fills are plain. Refused as too
    // small with the rows 5.5 px limit; read now, its light fills judged with the small sheet's lower doubt band.
    [Fact]
    public void A_small_but_plain_sheet_is_read_and_not_sent_closer()
    {
        using var host = new SheetHost();
        var layout = SheetHost.Layout("105");
        var fill = StudentFills.ForFmt(layout, new Random(41));
        var code = FmtCodes.Test("105", fill.Booklet);
        using var rgba = SheetHost.Photograph(layout, code, fill, PhotoSettings.Clean with { MinCoverage = 0.52, MaxCoverage = 0.52, MaxOffset = 0 });
        var finders = CodeFinders.FromTexture(SheetHost.DecodeAsCamera(rgba).QrZXingResult, rgba.Rows)!.Value;
        var template = FmtDto.FromText(File.ReadAllText(SheetHost.TemplatePath("105")))!;
        var formSize = OpticReadModule.FormSizeOf(template);
        using var strict = new FmtFrameReader(ReaderSettings.Default with { MinRowPitchPx = 5.5 });
        using var frame = new Mat();
        Cv2.CvtColor(rgba, frame, ColorConversionCodes.RGBA2BGR);
        using var reader = new SheetBatchReader(_ => null);

        var refused = strict.Read(rgba, finders, template, new Size((int)formSize.Width, (int)formSize.Height));
        var read = reader.Read("small", frame);

        Assert.Equal(ReadRefusal.SheetTooSmall, refused.Refusal);
        Assert.Null(read.error);
        Assert.Equal(fill.CanonicalAnswers, read.answers);
        Assert.Equal(fill.StudentNumber, read.studentNumber);
    }

    // A phone's photo of a classic sheet, scaled to the camera frame: its code's modules are about two pixels, too
    // fine for the plain decode and with no printed outline to straighten. The frame enlarged decodes it, and the
    // classic reader grades the sheet with that code instead of decoding the frame again.
    [Fact]
    public void A_classic_sheet_whose_code_only_the_enlarged_frame_decodes_is_read()
    {
        using var host = new SheetHost();
        var profile = SheetProfiles.Find("phone-upright")!;
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("57")!);
        var random = new Random(600);
        using var outlinesOnly = new CodeRescue(ReaderSettings.Default with { RescueEnlargement = 1 });
        using var reader = new SheetBatchReader(_ => null);
        var shown = 0;
        for (var i = 0; i < 30 && shown < 2; i++)
        {
            var (image, truth) = SheetBatch.MakeClassic(layout, ClassicCodes.Test("57"), random, profile);
            using (image)
            {
                using var frame = new Mat();
                Cv2.Resize(image, frame, new Size(640, 480), 0, 0, InterpolationFlags.Area);
                using var rgba = new Mat();
                Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
                using var grey = new Mat();
                Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
                if (SheetHost.DecodeAsCamera(rgba).QrZXingResult is not null || outlinesOnly.Decode(grey) is not null)
                    continue;
                var read = reader.Read(truth.File, frame);
                if (read.error is not null)
                    continue;
                shown++;
                Assert.Equal(truth.Code, read.code);
                Assert.True(truth.AcceptsAnswers(read.answers), $"read {read.answers}, truth {truth.Answers}");
            }
        }
        Assert.True(shown > 0, "no classic sheet whose code only the enlarged frame decodes was read: the case is not shown");
    }

    // A classic sheet has no timing mark per row to place its bubbles by: with bubbles a few pixels wide in the frame a
    // light fill and erasure residue measure alike, so such a sheet is refused as too small, as a far FMT sheet is.
    [Theory]
    [InlineData(0.45, "sheet too small")]
    [InlineData(0.95, null)]
    public void A_classic_sheet_whose_bubbles_are_too_small_in_the_frame_is_refused_as_too_small(double coverage, string? error)
    {
        using var host = new SheetHost();
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("57")!);
        var fill = StudentFills.ForClassic(layout, new Random(5));
        using var page = ClassicPageRenderer.Render(layout, ClassicCodes.Test("57"), fill);
        // At the camera's size: a larger photo is read again at its own, where the bubbles are twice as wide.
        var settings = PhotoSettings.Clean with { MinCoverage = coverage, MaxCoverage = coverage };
        using var rgba = SheetHost.Photograph(page, fill.Seed, settings);
        using var image = new Mat();
        Cv2.CvtColor(rgba, image, ColorConversionCodes.RGBA2BGR);
        using var reader = new SheetBatchReader(_ => null);

        var read = reader.Read("classic", image);

        Assert.Equal(error, read.error);
        if (error is null)
            Assert.Equal(ClassicPageRenderer.Expected(layout, fill).Answers, read.answers);
    }
}