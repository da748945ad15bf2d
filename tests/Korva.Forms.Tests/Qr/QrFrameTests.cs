/*
 * Checks decoding of QR codes from RGBA frames, from pixels to payload fields and finder points.
 * QrFrames paints a code into a frame; FlipRows gives the bottom-row-first layout that the payload
 * constructors take, while QrFrameDecoder.Shared reads frames with the top row first. Tests of
 * positions decode the upright frame first and compare against its points.
 */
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
        // ZXing lists the finders as bottom-left, top-left, top-right, so q1p, q2p and q3p below
        // match indexes 2, 1 and 0.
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
            // Rows run from 0 to Height - 1, so matrix row 70 is reported as 480 - 1 - 70 = 409.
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

        // The second half of the 28 characters, 00012341051010, is cut as 000, 1, 2341051, 01 and
        // 0.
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
        // The symbol itself is well printed; the length of its text is what makes the payload drop
        // the whole result, QrInfo included.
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

        // After two full frames without a code come a zero size, a height one row more than the
        // buffer holds, and an empty buffer. Each must give an empty payload, not an exception.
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

        // A frame with no code must clear what the constructor decoded, or a caller would go on
        // seeing the earlier code.
        qr.SetQrByTexture(blank, Width, Height);

        Assert.Equal("", qr.QrCode);
        Assert.Null(qr.fmtQr);
        Assert.Null(qr.qrResult);
        Assert.False(qr.IsValidQr);
    }

    [Fact]
    public void Grey_levels_come_from_the_frame_row_for_row()
    {
        // Red, green and blue are equal in each pixel and the grey weights add up to 65536, so a
        // pixel of 10 gives grey 10. The second pixel's alpha of 0 must not change its 20.
        byte[] rgba = [10, 10, 10, 255, 20, 20, 20, 0, 30, 30, 30, 255, 40, 40, 40, 255, 50, 50, 50, 255, 60, 60, 60, 255];
        var grey = new byte[6];
        RgbaLuminanceSource.Fill(rgba, grey);
        var source = new RgbaLuminanceSource(grey, 3, 2);

        Assert.Equal([10, 20, 30, 40, 50, 60], grey.Select(g => (int)g));
        // Row 1 is the second row as stored: the source does no flipping.
        Assert.Equal([40, 50, 60], source.getRow(1, null!).Select(g => (int)g));
        // The source keeps the caller's array, so a later write to grey shows in its Matrix.
        Assert.Same(grey, source.Matrix);
        Assert.False(source.RotateSupported);
    }

    // The finders are found on the turned symbol itself: the points lie where the upright finders went, in the
    // frame's own coordinates, whatever the turn (a retry on a turned copy would report the copy's).
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(90)]
    [InlineData(135)]
    [InlineData(180)]
    [InlineData(250)]
    public void A_turned_code_decodes_with_its_finders_in_the_frame(double degrees)
    {
        // A 160-pixel symbol at (240, 160) is centred on (320, 240), the point Turned rotates
        // about, so no angle pushes it out of the frame.
        var (upright, _) = QrFrames.TopRowFirst(Code, Width, Height, 240, 160);
        var plain = QrFrameDecoder.Shared.Decode(upright, Width, Height)!;
        var (pixels, turn) = QrFrames.Turned(upright, Width, Height, degrees);

        var result = QrFrameDecoder.Shared.Decode(pixels, Width, Height);

        Assert.NotNull(result);
        Assert.Equal(Code, result.Text);
        for (var i = 0; i < 3; i++)
        {
            // Points are compared index by index, so each finder must keep its place in the list
            // when the symbol is turned.
            var (ex, ey) = turn(plain.ResultPoints[i].X, plain.ResultPoints[i].Y);
            Assert.InRange(result.ResultPoints[i].X, ex - 3, ex + 3);
            Assert.InRange(result.ResultPoints[i].Y, ey - 3, ey + 3);
        }
    }
}
