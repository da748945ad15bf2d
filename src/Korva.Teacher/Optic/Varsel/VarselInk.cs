using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>The marked form's one way of telling ink from paper: a Gaussian adaptive threshold, ink white.</summary>
internal static class VarselInk
{
    /// <summary>
    /// The ink of <paramref name="image"/> (grey, or colour taken as BGR whatever its order, as every marked-form step
    /// has measured it) into <paramref name="ink"/>, 255 where ink; the local mean Gaussian-weighted unless told.
    /// </summary>
    public static void Threshold(Mat image, ReaderSettings settings, double offset, Mat ink, AdaptiveThresholdTypes mean = AdaptiveThresholdTypes.GaussianC)
    {
        if (image.Channels() == 1)
            image.CopyTo(ink);
        else
            Cv2.CvtColor(image, ink, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(ink, ink, 255, mean, ThresholdTypes.Binary, settings.VarselBlockSize | 1, offset);
        Cv2.BitwiseNot(ink, ink);
    }

    /// <summary>The outlines of the ink of <paramref name="image"/>, outer and inner, in the order they are found.</summary>
    public static Point[][] Contours(Mat image, ReaderSettings settings, double offset)
    {
        using var ink = new Mat();
        Threshold(image, settings, offset, ink);
        Cv2.FindContours(ink, out var contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);
        return contours;
    }
}
