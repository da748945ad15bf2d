using Korva.Forms.Qr;
using Korva.Sheets.Output;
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
                var texture = new byte[rgba.Rows * rgba.Cols * 4];
                Korva.Engine.Camera.ImageRows.CopyFlipped(rgba.AsSpan<byte>(), texture, rgba.Cols * 4);
                if (new BaseQr(texture, rgba.Cols, rgba.Rows).QrZXingResult is not null)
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
}
