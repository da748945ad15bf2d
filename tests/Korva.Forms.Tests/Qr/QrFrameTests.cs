using Korva.Forms.Qr;
using ZXing;

namespace Korva.Forms.Tests.Qr;

public class QrFrameTests
{
    private const int Width = 640;
    private const int Height = 480;
    private const string Code = "0120200000456700012341051010";

    [Fact]
    public void Frame_of_texture_rows_gives_payload_with_points_mirrored_top_to_bottom()
    {
        var (upright, _) = QrFrames.TopRowFirst("https://example.test/" + Code, Width, Height, 100, 60);
        var texture = QrFrames.FlipRows(upright, Width, Height);
        var asMatrix = QrFrameDecoder.Shared.Decode(upright, Width, Height)!;

        var qr = new BaseQr(texture, Width, Height);

        Assert.True(qr.IsValidQr);
        Assert.Equal(Code, qr.QrCode);
        Assert.Equal("https://example.test/" + Code, qr.QrInfo);
        Assert.Equal(BarcodeFormat.QR_CODE, qr.QrZXingResult!.BarcodeFormat);
        var record = qr.qrResult!;
        // Each finder keeps its name; only its row is counted from the other end.
        (ResultPoint matrix, OpenCvSharp.Point2f reported)[] pairs =
            [(asMatrix.ResultPoints[2], record.q1p), (asMatrix.ResultPoints[1], record.q2p), (asMatrix.ResultPoints[0], record.q3p)];
        foreach (var (matrix, reported) in pairs)
        {
            Assert.Equal(matrix.X, reported.X, 1.0);
            Assert.Equal(Height - 1 - matrix.Y, reported.Y, 1.5);
        }
        // The bottom-left finder lies below the top-left one on the sheet, so above it as reported.
        Assert.True(record.q3p.Y < record.q2p.Y);
        Assert.StartsWith("q1p: ", record.ToString());
    }

    [Fact]
    public void Record_cuts_the_last_fourteen_characters_as_classic_fields()
    {
        var (upright, _) = QrFrames.TopRowFirst(Code, Width, Height, 200, 100);

        var record = new BaseQr(QrFrames.FlipRows(upright, Width, Height), Width, Height).qrResult!;

        Assert.Equal(Code[^14..], record.qrText);
        Assert.Equal(Code, record.qrOrginal);
        Assert.Equal("000", record.kurumID);
        Assert.Equal("1", record.examType);
        Assert.True(record.isTest);
        Assert.Equal("2341051", record.examID);
        Assert.Equal("01", record.decodedQRCodeDict[(int)QRCodeFieldOffline.OPTIC_TURU]);
        Assert.Equal("0", record.decodedQRCodeDict[(int)QRCodeFieldOffline.SONRAKAM]);
        Assert.False(record.decodedQRCodeDict.ContainsKey(5));
    }

    [Theory]
    [InlineData("012")]            // too short to cut
    [InlineData("0121000456")]     // 7 to 13 characters cannot be cut
    [InlineData("0121000456705")]
    public void Text_that_cannot_be_cut_counts_as_no_code(string text)
    {
        var (upright, _) = QrFrames.TopRowFirst(text, Width, Height, 200, 100);

        var qr = new FmtQr(QrFrames.FlipRows(upright, Width, Height), Width, Height);

        Assert.Null(qr.QrZXingResult);
        Assert.Null(qr.qrResult);
        Assert.Null(qr.QrInfo);
        Assert.False(qr.IsValidQr);
    }

    [Fact]
    public void Frame_without_code_and_unusable_pixels_give_empty_payloads()
    {
        var blank = new byte[Width * Height * 4];
        Array.Fill(blank, (byte)255);
        var noise = new byte[Width * Height * 4];
        new Random(7).NextBytes(noise);

        foreach (var (pixels, w, h) in new[] { (blank, Width, Height), (noise, Width, Height), (blank, 0, 0), (blank, Width, Height + 1), (Array.Empty<byte>(), 10, 10) })
        {
            var qr = new BaseQr(pixels, w, h);
            Assert.False(qr.IsValidQr);
            Assert.Null(qr.QrZXingResult);
            Assert.Equal("", qr.QrCode);
        }
    }

    [Fact]
    public void Decoding_again_forgets_the_previous_code()
    {
        var (upright, _) = QrFrames.TopRowFirst(Code, Width, Height, 200, 100);
        var qr = new BaseQr(QrFrames.FlipRows(upright, Width, Height), Width, Height);
        var blank = new byte[Width * Height * 4];

        qr.SetQrByTexture(blank, Width, Height);

        Assert.Equal("", qr.QrCode);
        Assert.Null(qr.fmtQr);
        Assert.Null(qr.qrResult);
        Assert.False(qr.IsValidQr);
    }

    [Fact]
    public void Grey_levels_come_from_the_frame_and_turn_a_quarter_counter_clockwise()
    {
        byte[] rgba = [10, 10, 10, 255, 20, 20, 20, 0, 30, 30, 30, 255, 40, 40, 40, 255, 50, 50, 50, 255, 60, 60, 60, 255];
        var grey = new byte[6];
        RgbaLuminanceSource.Fill(rgba, grey);
        // 3 × 2:  10 20 30 / 40 50 60  turns into 2 × 3:  30 60 / 20 50 / 10 40
        var source = new RgbaLuminanceSource(grey, 3, 2);

        var turned = source.rotateCounterClockwise();

        Assert.Equal([10, 20, 30, 40, 50, 60], grey.Select(g => (int)g));
        Assert.Equal((2, 3), (turned.Width, turned.Height));
        Assert.Equal([30, 60, 20, 50, 10, 40], turned.Matrix.Select(g => (int)g));
        Assert.Equal([40, 50, 60], source.getRow(1, null!).Select(g => (int)g));
        Assert.Same(grey, source.Matrix);
    }

    [Fact]
    public void Every_quarter_turn_matches_turning_the_levels_one_by_one()
    {
        const int w = 5, h = 3;
        var grey = Enumerable.Range(1, w * h).Select(i => (byte)(i * 7)).ToArray();
        LuminanceSource source = new RgbaLuminanceSource(grey, w, h);
        var (expected, ew, eh) = (grey, w, h);

        for (var turn = 1; turn <= 4; turn++)
        {
            source = source.rotateCounterClockwise();
            var plain = new byte[expected.Length];
            for (var y = 0; y < eh; y++)
            {
                for (var x = 0; x < ew; x++)
                    plain[(ew - 1 - x) * eh + y] = expected[y * ew + x];
            }
            (expected, ew, eh) = (plain, eh, ew);

            Assert.Equal((ew, eh), (source.Width, source.Height));
            Assert.Equal(expected, source.Matrix);
            Assert.Equal(expected[ew..(2 * ew)], source.getRow(1, null!));
        }
        Assert.Equal(grey, expected);
    }
}
