using Korva.Engine.Camera;
using Korva.Forms.Qr;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;
using ZXing.Common;
using ZXing;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// The reader's fast paths must not change a single read: a seeded set of photographed sheets (every
/// template, every camera profile, plus frames without a code) goes through the reader, and each frame's
/// code and code corners are compared with a plain decode, each read sheet with what was filled in.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class ReadIdentityTests
{
    private static readonly PhotoSettings[] Profiles =
    [
        PhotoSettings.Default,
        PhotoSettings.Clean,
        PhotoSettings.Default with { MaxTilt = 0.12, MaxRotationDegrees = 8 },
        PhotoSettings.Default with { MinCoverage = 0.7, MaxCoverage = 0.85, MaxOffset = 0.1 },
        PhotoSettings.Default with { MaxRotationDegrees = 180 },
        PhotoSettings.Default with { LightGradient = 0.5, ShadowStrength = 0.5, MaxBlur = 1.4, Noise = 7 },
    ];

    [Fact]
    public void Seeded_sheets_read_as_the_plain_decode_and_the_filled_sheet()
    {
        using var host = new SheetHost();
        var random = new Random(2024);
        var read = 0;
        foreach (var template in new[] { "105", "205", "305", "405", "505" })
        {
            var layout = SheetHost.Layout(template);
            for (var p = 0; p < Profiles.Length; p++)
            {
                var fill = StudentFills.ForFmt(layout, random);
                var code = FmtCodes.Test(template, fill.Booklet);
                using var frame = SheetHost.Photograph(layout, code, fill, Profiles[p]);
                var name = $"{template} under profile {p}";
                AssertDecodesAsPlain(frame, name);

                host.Reader.CurrentExam = null;
                host.Start(code);
                if (!host.Read(frame, times: 1))
                    continue;
                read++;
                var expected = FmtPageRenderer.Expected(layout, fill);
                Assert.Equal(code, host.Reader.FormQr!.QrCode);
                Assert.Equal(expected.StudentNumber, host.Reader.StudentNo);
                Assert.Equal(expected.Booklet, host.Reader.CurrentFmtDto!.GetPanel("BOOKLET")?.panelResult ?? "");
                Assert.Equal(expected.Answers, host.Reader.CurrentExam!.studentAnswer);
            }
        }
        // Most of the set reads; the rest still had to decode as the plain path does.
        Assert.True(read >= 15, $"only {read} of 30 sheets read");

        using (var blank = new PrintPage())
        using (var desk = SheetHost.Photograph(blank, 3))
            AssertDecodesAsPlain(desk, "blank page");
        using var noise = new Mat(480, 640, MatType.CV_8UC4);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        AssertDecodesAsPlain(noise, "noise");
    }

    // The frame as the engine's texture holds it (bottom row first), decoded by the reader's decoder and by
    // a plain reader with the same options over eagerly built, freshly allocated grey levels.
    private static void AssertDecodesAsPlain(Mat topRowFirst, string name)
    {
        var texture = new byte[topRowFirst.Rows * topRowFirst.Cols * 4];
        ImageRows.CopyFlipped(topRowFirst.AsSpan<byte>(), texture, topRowFirst.Cols * 4);
        var plain = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE] },
        }.Decode(new PlainGreySource(texture, topRowFirst.Cols, topRowFirst.Rows));

        var fast = QrFrameDecoder.Shared.Decode(texture, topRowFirst.Cols, topRowFirst.Rows);

        Assert.True((plain is null) == (fast is null), $"{name}: decoded by one path only");
        if (plain is null || fast is null)
            return;
        Assert.Equal(plain.Text, fast.Text);
        Assert.Equal(
            plain.ResultPoints.Select(r => (r.X, r.Y)),
            fast.ResultPoints.Select(r => (r.X, r.Y)));
    }

    private sealed class PlainGreySource : LuminanceSource
    {
        private readonly byte[] _levels;

        public PlainGreySource(byte[] rgba, int width, int height)
            : base(width, height)
        {
            _levels = new byte[width * height];
            for (var i = 0; i < _levels.Length; i++)
                _levels[i] = (byte)((rgba[4 * i] * 19595 + rgba[4 * i + 1] * 38470 + rgba[4 * i + 2] * 7471) >> 16);
        }

        private PlainGreySource(byte[] levels, int width, int height, bool _)
            : base(width, height)
        {
            _levels = levels;
        }

        public override byte[] Matrix => _levels;

        public override bool RotateSupported => true;

        public override byte[] getRow(int y, byte[] row)
        {
            row = row is null || row.Length < Width ? new byte[Width] : row;
            Array.Copy(_levels, y * Width, row, 0, Width);
            return row;
        }

        public override LuminanceSource rotateCounterClockwise()
        {
            var turned = new byte[_levels.Length];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                    turned[(Width - 1 - x) * Height + y] = _levels[y * Width + x];
            }
            return new PlainGreySource(turned, Height, Width, true);
        }
    }
}
