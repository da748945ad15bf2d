using ZXing;

namespace Korva.Forms.Qr;

/// <summary>
/// Grey levels of an RGBA frame in a buffer the decoder reuses from frame to frame. Built on the bare
/// luminance source because the library's base copies the buffer on every construction.
/// </summary>
/// <remarks>
/// A turned source is only a promise: the decoder asks for the next quarter turn after every failed
/// attempt, including the last, so the grey levels are turned on first use, from the upright frame, into
/// the one buffer the turned sources share (only the attempt in progress reads them).
/// </remarks>
internal sealed class RgbaLuminanceSource : LuminanceSource
{
    private readonly byte[] _upright;
    private readonly int _uprightWidth;
    private readonly int _uprightHeight;
    private readonly int _quarterTurns;
    private readonly byte[] _turned;
    private bool _ready;

    /// <param name="luminances">Exactly width × height grey levels, row for row; turned sources get a buffer of their own.</param>
    public RgbaLuminanceSource(byte[] luminances, int width, int height)
        : this(luminances, new byte[luminances.Length], width, height)
    {
    }

    /// <param name="luminances">Exactly width × height grey levels, row for row.</param>
    /// <param name="turned">Where turned sources put their grey levels; as long as <paramref name="luminances"/>.</param>
    public RgbaLuminanceSource(byte[] luminances, byte[] turned, int width, int height)
        : this(luminances, turned, width, height, 0)
    {
    }

    private RgbaLuminanceSource(byte[] upright, byte[] turned, int uprightWidth, int uprightHeight, int quarterTurns)
        : base(quarterTurns % 2 == 0 ? uprightWidth : uprightHeight, quarterTurns % 2 == 0 ? uprightHeight : uprightWidth)
    {
        _upright = upright;
        _turned = turned;
        _uprightWidth = uprightWidth;
        _uprightHeight = uprightHeight;
        _quarterTurns = quarterTurns;
        _ready = quarterTurns == 0;
    }

    public override byte[] Matrix => Levels();

    public override bool RotateSupported => true;

    /// <summary>Fills <paramref name="luminances"/> (width × height) from RGBA pixels, row for row.</summary>
    public static unsafe void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        if (rgba.Length < luminances.Length * 4)
            throw new ArgumentException("Fewer pixels than grey levels.", nameof(rgba));
        fixed (byte* source = rgba)
        fixed (byte* target = luminances)
        {
            var p = source;
            for (var i = 0; i < luminances.Length; i++, p += 4)
            {
                // Integer weights of 0.299, 0.587 and 0.114; alpha is ignored.
                target[i] = (byte)((p[0] * 19595 + p[1] * 38470 + p[2] * 7471) >> 16);
            }
        }
    }

    public override byte[] getRow(int y, byte[] row)
    {
        if (row is null || row.Length < Width)
            row = new byte[Width];
        Array.Copy(Levels(), y * Width, row, 0, Width);
        return row;
    }

    public override LuminanceSource rotateCounterClockwise() =>
        new RgbaLuminanceSource(_upright, _turned, _uprightWidth, _uprightHeight, (_quarterTurns + 1) % 4);

    private byte[] Levels()
    {
        if (_ready)
            return _quarterTurns == 0 ? _upright : _turned;
        Turn(_upright, _turned, _uprightWidth, _uprightHeight, _quarterTurns);
        _ready = true;
        return _turned;
    }

    // The upright w × h levels turned counter-clockwise by the given number of quarter turns.
    private static unsafe void Turn(byte[] upright, byte[] turned, int w, int h, int quarterTurns)
    {
        fixed (byte* source = upright)
        fixed (byte* target = turned)
        {
            switch (quarterTurns)
            {
                case 1:
                    // (x, y) goes to (y, w - 1 - x) of an h-wide image.
                    for (var y = 0; y < h; y++)
                    {
                        var row = source + y * w;
                        for (var x = 0; x < w; x++)
                            target[(w - 1 - x) * h + y] = row[x];
                    }
                    break;
                case 2:
                    // (x, y) goes to (w - 1 - x, h - 1 - y): the levels in reverse.
                    for (int i = 0, j = w * h - 1; j >= 0; i++, j--)
                        target[i] = source[j];
                    break;
                case 3:
                    // (x, y) goes to (h - 1 - y, x) of an h-wide image.
                    for (var y = 0; y < h; y++)
                    {
                        var row = source + y * w;
                        var column = h - 1 - y;
                        for (var x = 0; x < w; x++)
                            target[x * h + column] = row[x];
                    }
                    break;
            }
        }
    }
}
