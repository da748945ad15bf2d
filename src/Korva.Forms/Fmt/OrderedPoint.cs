using OpenCvSharp;

namespace Korva.Forms.Fmt;

/// <summary>A point with its distance to a reference point.</summary>
public readonly record struct OrderedPoint(Point2f pnt, double distance);
