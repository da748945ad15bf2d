using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// Bubbles judged together: a question's options, or one position of a number (its digits). A number position is
/// seldom left out, so a light darkening there is a doubt where on a question it is empty.
/// </summary>
public sealed record BubbleGroup(IReadOnlyList<Point2d> Centres, bool IsField = false);
