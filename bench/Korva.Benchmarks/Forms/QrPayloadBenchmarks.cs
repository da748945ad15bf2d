/*
 * Measures reading a QR text that is already decoded, and finding and decoding the same text in a
 * 640x480 RGBA frame. Setup draws the symbol for Text into a white frame that DecodeFrame then
 * reuses.
 */
using BenchmarkDotNet.Attributes;
using Korva.Forms.Qr;
using ZXing.QrCode;
using ZXing;

namespace Korva.Benchmarks.Forms;

/// <summary>Parsing decoded QR texts into payloads, and decoding one camera frame (the per-frame step of the reader).</summary>
[MemoryDiagnoser]
public class QrPayloadBenchmarks
{
    private const int Width = 640;
    private const int Height = 480;

    private byte[] _frame = [];

    [Params("0120200000456700012341051010", "https://example.test/qr/0120200000456700012341051010", "01210004567053")]
    public string Text { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var symbol = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = 160, Height = 160, Margin = 0 },
        }.Write(Text);
        _frame = new byte[Width * Height * 4];
        // White with full alpha; it also provides the light border that Margin = 0 leaves out.
        Array.Fill(_frame, (byte)255);
        // The frame is stored bottom row first, so symbol row 0 goes to frame row 479 - 100 = 379,
        // starting at column 200.
        for (var y = 0; y < symbol.Height; y++)
            Array.Copy(symbol.Pixels, y * symbol.Width * 4, _frame, ((Height - 1 - (100 + y)) * Width + 200) * 4, symbol.Width * 4);
    }

    [Benchmark]
    public string? ParseText()
    {
        var qr = new BaseQr(Text);
        return qr.IsValidQr && qr.IsTest == true ? qr.GetProperty((int)QrProperty.OpticType) : null;
    }

    [Benchmark]
    public bool DecodeFrame() => new BaseQr(_frame, Width, Height).IsValidQr;
}
