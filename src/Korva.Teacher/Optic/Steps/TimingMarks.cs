using OpenCvSharp;

namespace Korva.Teacher.Optic.Steps;

/// <summary>
/// The timing marks of a cut sheet, one per grid row, top to bottom, in reading-image pixels; with the pitch
/// between them and the paper and ink grey levels of the strip they were found in.
/// </summary>
public sealed record TimingMarks(IReadOnlyList<RotatedRect> Marks, double Pitch, double PaperGrey, double InkGrey);
