using Korva.Forms.Fmt;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// What the mark search judged: each grid cell's level and where its bubble was found (darkness above an empty bubble as a share of the sheet's
/// full mark; NaN where no panel has a bubble) and the panel positions it could not call.
/// </summary>
public sealed record MarkReading(double[,] Levels, Point2d[,] Centres, IReadOnlyList<(FmtPanel Panel, int Position)> Doubts, double EmptyDarkness, double FullDarkness)
{
    public bool HasDoubts => Doubts.Count > 0;
}
