using OpenCvSharp;

namespace Korva.Teacher.Optic.Fmt;

/// <summary>One candidate bubble cell: where its column band and row band cross, and its grid address.</summary>
public sealed class LedRect
{
    public Rect rect;
    public Rect contourRect;
    public int col;
    public int row;
}
