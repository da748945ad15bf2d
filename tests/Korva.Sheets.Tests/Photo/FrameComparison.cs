/*
 * Compares two frames exactly: one differing channel value makes them unequal.
 */
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

internal static class FrameComparison
{
    public static bool Same(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        // CountNonZero takes a single channel, hence the Reshape.
        return diff.Reshape(1).CountNonZero() == 0;
    }
}
