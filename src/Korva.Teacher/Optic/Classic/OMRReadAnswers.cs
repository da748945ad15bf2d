namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// The answer table of one graded classic sheet, question index to question. Each reader keeps its own table, so
/// readers on several threads (the batch reader) never share one.
/// </summary>
public sealed class OMRReadAnswers
{
    public Dictionary<int, StudentExamAnswers> studentExamAnswers = [];

    /// <summary>One letter per question, in question order: the answers string sent to the service.</summary>
    public string GetStudentAnswersString()
    {
        var text = new System.Text.StringBuilder(studentExamAnswers.Count);
        for (var i = 0; i < studentExamAnswers.Count; i++)
            text.Append(studentExamAnswers.TryGetValue(i, out var question) ? question.studentAnswer : StudentExamAnswers.EmptyAnswer);
        return text.ToString();
    }
}
