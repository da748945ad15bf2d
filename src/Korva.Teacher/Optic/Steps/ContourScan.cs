using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The library's contour search, handing back only the contours a step keeps. Every contour is copied once into
/// one buffer kept between frames and looked at there; only the kept ones become arrays. The library's own call
/// makes an array for each of a noisy frame's tens of thousands of specks, and a list of them large enough to go
/// to the collector's large-object heap every frame. One per thread.
/// </summary>
public sealed class ContourScan
{
    private Point[] _points = [];
    private UIntPtr[] _sizes = [];
    private IntPtr[] _starts = [];

    /// <summary>
    /// The contours of <paramref name="binary"/> (8-bit, non-zero is the shape) that <paramref name="keep"/> accepts, in
    /// the library's order, simplified to their corners as the library's simple approximation does.
    /// </summary>
    public unsafe List<Point[]> Find(Mat binary, RetrievalModes mode, Func<ReadOnlySpan<Point>, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var kept = new List<Point[]>();
        using var contours = new VectorOfVectorPoint();
        using (var image = InputArray.Create(binary))
        {
            NativeMethods.HandleException(NativeMethods.imgproc_findContours2_vector(
                image.CvPtr, contours.CvPtr, (int)mode, (int)ContourApproximationModes.ApproxSimple, default));
            GC.KeepAlive(binary);
        }
        var count = contours.Size;
        if (count == 0)
            return kept;
        if (_sizes.Length < count)
        {
            _sizes = new UIntPtr[count];
            _starts = new IntPtr[count];
        }
        NativeMethods.vector_vector_Point_getSize2(contours.CvPtr, _sizes);
        long total = 0;
        for (var i = 0; i < count; i++)
            total += (long)_sizes[i];
        if (_points.Length < total)
            _points = new Point[total];
        fixed (Point* first = _points)
        {
            long at = 0;
            for (var i = 0; i < count; i++)
            {
                _starts[i] = (IntPtr)(first + at);
                at += (long)_sizes[i];
            }
            NativeMethods.vector_vector_Point_copy(contours.CvPtr, _starts);
        }
        GC.KeepAlive(contours);
        var start = 0;
        for (var i = 0; i < count; i++)
        {
            var length = (int)_sizes[i];
            var contour = new ReadOnlySpan<Point>(_points, start, length);
            if (keep(contour))
                kept.Add(contour.ToArray());
            start += length;
        }
        return kept;
    }
}
