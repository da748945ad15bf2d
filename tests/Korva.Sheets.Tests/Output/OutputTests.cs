/*
 * Checks what leaves the program as a file or a picture: PDF pages, book barcodes, QR pages and
 * whole batches with their truth. The picture tests render a scene or batch into camera frames and
 * decode them again, so encoder, page and photo are tested together. QR frames go through
 * FrameDecoding, which flips them, while barcodes go through the local Decode, which takes the
 * rows as they lie. Tests that write files use a fresh temp path and delete it in a finally block.
 */
using System.Runtime.InteropServices;
using Korva.Sheets.Codes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;
using PdfSharp.Pdf.IO;
using ZXing;

namespace Korva.Sheets.Tests.Output;

public class OutputTests
{
    [Fact]
    public void PdfHoldsOneA4PagePerSheet()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korva-sheet-{Guid.NewGuid():N}.pdf");
        try
        {
            using var portrait = QrPageRenderer.Render(SampleLayouts.FmtCode, "Deneme");
            using var landscape = new PrintPage(150, landscape: true);
            PdfSheetWriter.Write(path, [portrait, landscape]);
            using var pdf = PdfReader.Open(path, PdfDocumentOpenMode.Import);
            Assert.Equal(2, pdf.PageCount);
            // Half a millimetre of tolerance covers the conversion between millimetres and PDF
            // points.
            Assert.Equal(210, pdf.Pages[0].Width.Millimeter, 0.5);
            Assert.Equal(297, pdf.Pages[0].Height.Millimeter, 0.5);
            Assert.Equal(297, pdf.Pages[1].Width.Millimeter, 0.5);
            Assert.Throws<ArgumentException>(() => PdfSheetWriter.Write(path, []));
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a failure before the write is
            // still the one reported.
            File.Delete(path);
        }
    }

    [Fact]
    public void BookCoverBarcodeReadsBackWithItsCheckDigit()
    {
        // Twelve digits go in and the symbol adds the thirteenth. Weighted 1, 3, 1, 3 and so on
        // they sum to 74, and 6 more makes 80, so the code ends in 6.
        using var scene = PageScene.BookCover("978605000001", "Matematik Soru Bankası", 4);
        using var frame = new Mat(480, 640, MatType.CV_8UC3);
        var read = Enumerable.Range(0, 10).Count(i =>
        {
            scene.RenderFrame(frame, i / PageScene.FramesPerSecond);
            return Decode(frame, BarcodeFormat.EAN_13) == "9786050000016";
        });
        // One of the ten moments of the scene may fail to decode.
        Assert.True(read >= 9, $"{read} of 10 frames");
    }

    /// <summary>
    /// In turn: eleven digits, a check digit of 5 where 6 is right, and a letter among thirteen
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("97860500000")]
    [InlineData("9786050000015")]
    [InlineData("97860500000A1")]
    public void MalformedBookCodesAreRefused(string digits) =>
        Assert.Throws<ArgumentException>(() => Ean13Symbol.Encode(digits));

    [Fact]
    public void PhotographedQrPageReadsBack()
    {
        using var scene = PageScene.QrPage(SampleLayouts.FmtCode, "Deneme Sınavı", 2);
        using var frame = new Mat(480, 640, MatType.CV_8UC3);
        scene.RenderFrame(frame, 0.5);
        Assert.Equal(SampleLayouts.FmtCode, FrameDecoding.Decode(frame).QrCode);
    }

    [Fact]
    public void PhotographedBatchHasFramesAndTruth()
    {
        var dir = Directory.CreateTempSubdirectory("korva-sheets-");
        try
        {
            var truths = SheetBatch.WriteFmt(SampleLayouts.Portrait("2031"), dir.FullName, 2, seed: 3, photographed: true);
            foreach (var truth in truths)
            {
                using var frame = Cv2.ImRead(Path.Combine(dir.FullName, truth.File));
                Assert.Equal(new Size(640, 480), frame.Size());
                Assert.Equal(truth.Code, FrameDecoding.Decode(frame).QrCode);
            }
            // The truth read back from the folder must equal the returned one, entry by entry and
            // in the same order.
            Assert.Equal(truths, SheetBatch.ReadTruth(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Tries only the given format and gives null when nothing is found, so a missed frame simply
    /// does not count as a match.
    /// </summary>
    private static string? Decode(Mat bgr, BarcodeFormat format)
    {
        using var rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Total() * 4];
        Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        var reader = new BarcodeReaderGeneric { Options = { PossibleFormats = [format], TryHarder = false } };
        return reader.Decode(new RGBLuminanceSource(bytes, rgba.Width, rgba.Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }
}
