namespace Korva.Teacher.Optic.Classic;

/// <summary>How a classic question stands once its filled bubbles are recorded.</summary>
public enum MarkedQuestionState
{
    Empty = 0,
    Correct = 1,
    Wrong = 2,
}
