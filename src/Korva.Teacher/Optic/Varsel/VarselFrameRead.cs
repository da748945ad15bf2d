namespace Korva.Teacher.Optic.Varsel;

/// <summary>
/// What one frame of a marked form gave: the form, the scaled read area (RGBA, owned by the caller), the grid
/// unit, and the exam id; with a plausible exam id also the student number and the questions.
/// </summary>
public sealed record VarselFrameRead(VarselFormModel Form, OpenCvSharp.Mat Cut, OpenCvSharp.Size2d Unit, int ExamId, string StudentNo,
    List<VarselQuestionAnswer> Answers) : IDisposable
{
    public void Dispose() => Cut.Dispose();
}
