using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>A classic layout projected onto the current camera frame: the finder points and the outer corner points, in frame pixels.</summary>
public sealed class FormDTO
{
    public Point2f q1;
    public Point2f q2;
    public Point2f q3;
    public Point2f o1Out;
    public Point2f o2Out;
    public Point2f o3Out;
    public Point2f o4Out;
}
