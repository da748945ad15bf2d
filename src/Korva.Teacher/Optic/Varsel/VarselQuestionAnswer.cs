using OpenCvSharp;

namespace Korva.Teacher.Optic.Varsel;

/// <summary>One question read from a marked form: each option cell's centre, the marked options, and the ring radius.</summary>
public sealed class VarselQuestionAnswer
{
    public const int NoMark = (int)VarselQuestionOption.O;

    public List<Point> points = [];
    public List<int> signed = [];
    public int radius;
}
