namespace Korva.Sheets.Output;

/// <summary>14-digit classic test codes for demo and test sheets.</summary>
public static class ClassicCodes
{
    public const string Institution = "012";

    /// <summary>A teacher's test of the given two-digit optic type: institution, exam type 1, exam id, optic type and a last digit.</summary>
    public static string Test(string opticCode, int examId = 4567)
    {
        if (opticCode.Length != 2 || !opticCode.All(char.IsAsciiDigit))
            throw new ArgumentException($"A classic optic type has two digits, not \"{opticCode}\".", nameof(opticCode));
        if (examId is < 0 or > 9_999_999)
            throw new ArgumentOutOfRangeException(nameof(examId), examId, "A classic exam id has at most seven digits.");
        return $"{Institution}1{examId:D7}{opticCode}1";
    }
}
