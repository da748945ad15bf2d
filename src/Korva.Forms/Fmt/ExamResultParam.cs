using OpenCvSharp;

namespace Korva.Forms.Fmt;

/// <summary>One question of an exam panel as read from the sheet.</summary>
public sealed class ExamResultParam
{
    /// <summary>Centres of the marked cells in the reading image.</summary>
    public List<Point2d> markedList = [];

    /// <summary>Cell codes of the marked cells, in option order.</summary>
    public List<int> studentVals = [];

    public int correctVal;
    public bool isCorrect;
    public bool isEmpty = true;
}
