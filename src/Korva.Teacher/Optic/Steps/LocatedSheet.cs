using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Where the printed outline lies in the frame, straightened by the code: the corners of the upright sheet
/// (top-left, top-right, bottom-right, bottom-left, frame pixels) and the grid row pitch at its far edge.
/// </summary>
public sealed record LocatedSheet(Point2f[] Corners, double FarRowPitch)
{
    public Point2f TopLeft => Corners[0];
    public Point2f TopRight => Corners[1];
    public Point2f BottomRight => Corners[2];
    public Point2f BottomLeft => Corners[3];
}
