using Korva.Forms.Qr;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

/// <summary>The second look for a code: tilted sheets whose small code the plain decode misses.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class CodeRescueTests
{
    [Fact]
    public void A_tilted_sheet_whose_code_the_plain_decode_misses_is_read_on_its_straightened_outline()
    {
        using var host = new SheetHost();
        var layout = SheetHost.Layout("105");
        var profile = SheetProfiles.Find("tilted")!;
        var random = new Random(105 * 7 + 6);
        using var rescue = new CodeRescue(ReaderSettings.Default);
        var missed = 0;
        for (var i = 0; i < 12 && missed < 2; i++)
        {
            var (image, truth) = SheetBatch.Make(layout, random, profile);
            using (image)
            {
                using var rgba = new Mat();
                Cv2.CvtColor(image, rgba, ColorConversionCodes.BGR2RGBA);
                if (SheetHost.DecodeAsCamera(rgba).QrZXingResult is not null)
                    continue;
                missed++;
                using var grey = new Mat();
                Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);

                var found = BaseQr.OfFrameResult(rescue.Decode(grey));

                Assert.Equal(truth.Code, found.QrCode);
                // The finders are the frame's: the sheet reads from them, code and all.
                host.Reader.CurrentExam = null;
                host.Start(truth.Code);
                Assert.True(host.Read(rgba, times: 1), $"sheet {i} not read");
                Assert.Equal(truth.Answers, host.Reader.CurrentExam!.studentAnswer);
                Assert.Equal(truth.StudentNumber, host.Reader.StudentNo);
            }
        }
        Assert.True(missed > 0, "every code decoded plainly: the case is not shown");
    }

    // A code at about two pixels a module that neither the plain decode nor a straightened outline reads: a classic
    // sheet has no printed outline, a dim, soft classroom photo's outline does not straighten. The frame enlarged reads
    // it, with the finders in the frame's own coordinates (the FMT sheet reads from them).
    [Theory]
    [InlineData("305", "classroom")]
    [InlineData("classic09", "turned")]
    [InlineData("classic83", "small-far")]
    public void A_code_too_fine_for_the_plain_decode_reads_on_the_frame_enlarged(string design, string profileName)
    {
        using var host = new SheetHost();
        var profile = SheetProfiles.Find(profileName)!;
        var random = new Random(150);
        using var enlarged = new CodeRescue(ReaderSettings.Default);
        using var outlinesOnly = new CodeRescue(ReaderSettings.Default with { RescueEnlargement = 1 });
        using var reader = new SheetBatchReader(_ => null);
        var shown = 0;
        for (var i = 0; i < 30 && shown < 2; i++)
        {
            var (image, truth) = design.StartsWith("classic", StringComparison.Ordinal)
                ? SheetBatch.MakeClassic(ClassicSheetLayout.For(ClassicPageDesigns.Find(design[7..])!), ClassicCodes.Test(design[7..]), random, profile)
                : SheetBatch.Make(SheetHost.Layout(design), random, profile);
            using (image)
            {
                using var rgba = new Mat();
                Cv2.CvtColor(image, rgba, ColorConversionCodes.BGR2RGBA);
                using var grey = new Mat();
                Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
                if (SheetHost.DecodeAsCamera(rgba).QrZXingResult is not null || outlinesOnly.Decode(grey) is not null)
                    continue;
                if (enlarged.Decode(grey) is not { } found)
                    continue;
                Assert.Equal(truth.Code, BaseQr.OfFrameResult(found).QrCode);
                if (design.StartsWith("classic", StringComparison.Ordinal))
                {
                    shown++;
                    continue;
                }
                // The finders are the frame's: the batch reader reads the sheet from them, when its marks are clear enough to.
                var read = reader.Read(truth.File, image);
                if (read.error is not null)
                    continue;
                shown++;
                Assert.Equal(truth.Answers, read.answers);
                Assert.Equal(truth.StudentNumber, read.studentNumber);
            }
        }
        Assert.True(shown > 0, "no frame the enlarged decode alone reads: the case is not shown");
    }
}
