using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Cuts the located sheet out of the frame straight and at the template's reading size, upright (top row first):
/// one perspective warp from the frame, no intermediate frame-sized cut.
/// </summary>
public sealed class SheetCutter
{
    private readonly Point2f[] _targets = new Point2f[4];

    /// <summary>The homography from frame pixels to the reading image of size <paramref name="size"/>.</summary>
    public Mat Transform(LocatedSheet sheet, Size size)
    {
        // The far edges go to the width and height themselves, as the straight cut always has.
        _targets[0] = new Point2f(0, 0);
        _targets[1] = new Point2f(size.Width, 0);
        _targets[2] = new Point2f(size.Width, size.Height);
        _targets[3] = new Point2f(0, size.Height);
        return Cv2.GetPerspectiveTransform(sheet.Corners, _targets);
    }

    /// <summary>Warps <paramref name="frame"/> (any type) into <paramref name="cut"/> of <paramref name="size"/>.</summary>
    public void Cut(Mat frame, LocatedSheet sheet, Size size, Mat cut)
    {
        using var transform = Transform(sheet, size);
        if (frame.Type() == MatType.CV_8UC1)
            GreyWarp.Warp(frame, cut, transform, size, BorderTypes.Replicate);
        else
            Cv2.WarpPerspective(frame, cut, transform, size, InterpolationFlags.Linear, BorderTypes.Replicate);
    }
}
