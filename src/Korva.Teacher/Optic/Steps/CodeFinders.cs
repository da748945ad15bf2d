using OpenCvSharp;
using ZXing;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The centres of a QR code's three finder patterns in the frame, top row first. The decoder reads the engine's
/// texture (bottom row first), so its points come mirrored; here they are turned back once, for every step.
/// </summary>
public readonly record struct CodeFinders(Point2f BottomLeft, Point2f TopLeft, Point2f TopRight)
{
    /// <summary>Towards the code's top, one finder distance long.</summary>
    public Point2f Up => TopLeft - BottomLeft;

    /// <summary>Towards the code's right, one finder distance long.</summary>
    public Point2f Right => TopRight - TopLeft;

    /// <summary>The middle of the symbol.</summary>
    public Point2f Centre => new((BottomLeft.X + TopRight.X) / 2, (BottomLeft.Y + TopRight.Y) / 2);

    /// <summary>Seen from the front (y down), turning from the code's right to its up goes against the clock; a mirror image turns the other way.</summary>
    public bool Mirrored => Right.X * Up.Y - Right.Y * Up.X > 0;

    /// <summary>The finders of a decode of the texture of a frame <paramref name="frameRows"/> high; none without three points.</summary>
    public static CodeFinders? FromTexture(Result? result, int frameRows)
    {
        if (result?.ResultPoints is not { Length: >= 3 } p || p[0] is null || p[1] is null || p[2] is null)
            return null;
        Point2f Frame(ResultPoint r) => new(r.X, frameRows - 1 - r.Y);
        return new CodeFinders(Frame(p[0]), Frame(p[1]), Frame(p[2]));
    }
}
