using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>A straightened classic sheet graded at its graded size: the image with its rings, the answer table, the number read, or why it was refused.</summary>
public sealed record ClassicGrading(Mat Graded, OMRReadAnswers Table, string Number, string? Refusal) : IDisposable
{
    public void Dispose() => Graded.Dispose();
}
