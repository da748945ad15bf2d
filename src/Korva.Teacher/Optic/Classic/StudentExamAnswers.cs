using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// One question of a graded classic sheet: the key's option and the filled bubbles recorded against it. The first
/// filled bubble gives the answer; a second one makes it wrong and keeps the first letter that is not the key's.
/// </summary>
public sealed class StudentExamAnswers
{
    public const string EmptyAnswer = "O";

    private static readonly string[] Letters = ["A", "B", "C", "D", "E"];

    public int questionIndex;
    public int questionNum;
    public string correctAnswer;
    public string studentAnswer = EmptyAnswer;
    public Point2d? correctAnswerPoint;
    public List<Point2d> studentAnswerPoints = [];
    public int? studentAnswerIndex;
    public int correctAnswerIndex;
    public MarkedQuestionState answer = MarkedQuestionState.Empty;

    public StudentExamAnswers(int questionIndex, string correctAnswer, int optionLength, List<Point2d> template)
    {
        this.questionIndex = questionIndex;
        questionNum = questionIndex + 1;
        this.correctAnswer = correctAnswer;
        correctAnswerIndex = GetOptionIndex(correctAnswer) + questionIndex * optionLength;
        if (correctAnswerIndex >= 0 && correctAnswerIndex < template.Count)
            correctAnswerPoint = template[correctAnswerIndex];
    }

    /// <summary>Records filled bubble <paramref name="optionIndex"/> (its index in the template) of this question.</summary>
    public void SetStudentAnswer(int optionIndex, int optionLength, List<Point2d> template)
    {
        switch (answer)
        {
            case MarkedQuestionState.Empty:
                studentAnswer = GetOption(optionIndex, optionLength);
                studentAnswerIndex = optionIndex;
                answer = optionIndex == correctAnswerIndex ? MarkedQuestionState.Correct : MarkedQuestionState.Wrong;
                break;
            case MarkedQuestionState.Correct:
                studentAnswer = GetOption(optionIndex, optionLength);
                studentAnswerIndex = optionIndex;
                answer = MarkedQuestionState.Wrong;
                break;
            default:
                studentAnswerIndex = optionIndex;
                break;
        }
        if (optionIndex >= 0 && optionIndex < template.Count)
            studentAnswerPoints.Add(template[optionIndex]);
    }

    /// <summary>The letter of template bubble <paramref name="index"/>: A to E for options 1 to 5, "*" beyond.</summary>
    public static string GetOption(int index, int optionLength)
    {
        var option = index % optionLength;
        return option is >= 0 and < 5 ? Letters[option] : "*";
    }

    /// <summary>The option of a key character: A to E are 0 to 4, anything else 0.</summary>
    public static int GetOptionIndex(string option)
    {
        var at = Array.IndexOf(Letters, option);
        return at < 0 ? 0 : at;
    }
}
