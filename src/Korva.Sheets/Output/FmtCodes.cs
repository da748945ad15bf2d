namespace Korva.Sheets.Output;

/// <summary>28-digit sheet codes for demo and test sheets.</summary>
public static class FmtCodes
{
    public const string Institution = "012";
    public const int ExamTeacher = 2;

    /// <summary>
    /// A teacher's test sheet of the given optic type: institution, exam type, exam id, no student, optic type,
    /// booklet digit (A = 1), seance 01 and a spare 0.
    /// </summary>
    public static string Test(string opticType, string booklet, int examId = 4567, int studentDbId = 0)
    {
        if (opticType.Length != 3 || !opticType.All(char.IsAsciiDigit))
            throw new ArgumentException($"An optic type has three digits, not \"{opticType}\".", nameof(opticType));
        var bookletDigit = booklet.Length == 1 && booklet[0] is >= 'A' and <= 'I' ? (char)('1' + booklet[0] - 'A') : '0';
        return $"{Institution}{ExamTeacher:D2}{examId:D9}{studentDbId:D7}{opticType}{bookletDigit}010";
    }
}
