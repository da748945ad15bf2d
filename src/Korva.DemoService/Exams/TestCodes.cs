using System.Globalization;

namespace Korva.DemoService.Exams;

/// <summary>
/// The digit codes printed as QR codes on tests and sheets: 28 digits for FMT sheets,
/// 14 for classic ones, as the app parses them.
/// </summary>
internal static class TestCodes
{
    public const int FmtLength = 28;
    public const int ClassicLength = 14;

    /// <summary>Exam type of a teacher's test on an FMT sheet.</summary>
    public const int FmtTeacherExam = 2;

    /// <summary>Exam type of a teacher's trial exam on an FMT sheet.</summary>
    public const int FmtTeacherPreparation = 12;

    public static string Fmt(string institution, int examType, int examId, int studentId, string opticCode,
        int booklet = 1, string seance = "01", int joker = 0) =>
        string.Concat(
            Field(institution, 3), Number(examType, 2), Number(examId, 9), Number(studentId, 7),
            Field(opticCode, 3), Number(booklet, 1), Field(seance, 2), Number(joker, 1));

    /// <summary>Classic test code; exam type digits 1, 2, 6 and 8 mark a test.</summary>
    public static string ClassicTest(string institution, char examType, int examId, string opticCode)
    {
        var body = string.Concat(Field(institution, 3), examType.ToString(), Number(examId, 7), Field(opticCode, 2));
        return body + CheckDigit(body);
    }

    /// <summary>Classic trial code: booklet and seance after the exam id.</summary>
    public static string ClassicTrial(string institution, char examType, int examId, int booklet, string seance) =>
        string.Concat(Field(institution, 3), examType.ToString(), Number(examId, 7), Number(booklet, 1), Field(seance, 2));

    /// <summary>The exam id a code names, or null when the code is neither family or not numeric.</summary>
    public static int? ExamIdOf(string code)
    {
        if (!code.All(char.IsAsciiDigit))
            return null;
        return code.Length switch
        {
            FmtLength => int.Parse(code.AsSpan(5, 9), CultureInfo.InvariantCulture),
            ClassicLength => int.Parse(code.AsSpan(4, 7), CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary>The seance field of a trial code (FMT or classic), or null.</summary>
    public static string? SeanceOf(string code) => code.Length switch
    {
        FmtLength => code.Substring(25, 2),
        ClassicLength => code.Substring(12, 2),
        _ => null,
    };

    /// <summary>The last piece of a scanned text: codes are often printed at the end of a web address.</summary>
    public static string LastPiece(string text) => text[(text.LastIndexOf('/') + 1)..];

    private static char CheckDigit(string digits) => (char)('0' + digits.Sum(c => c - '0') % 10);

    private static string Number(int value, int width)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (value < 0 || text.Length > width)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"does not fit in {width} digits");
        return text.PadLeft(width, '0');
    }

    private static string Field(string value, int width)
    {
        if (value.Length > width || !value.All(char.IsAsciiDigit))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"is not a {width}-digit field");
        return value.PadLeft(width, '0');
    }
}
