using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>
/// A classic sheet as printed, in the pixels of the straightened image the grader works on (the graded image):
/// the four corner markers have their inner corners on the graded image's corners, and every bubble centre and
/// student-number digit is given in graded-image pixels, as the grader's templates produce them.
/// </summary>
public sealed record ClassicSheetLayout(
    string OpticCode, Size2d GradedSize, double MarkerSize, Rect2d QrArea,
    IReadOnlyList<Point2d> Bubbles, int OptionsPerQuestion, double BubbleRadius,
    IReadOnlyList<IReadOnlyList<Point2d>> StudentNumberColumns)
{
    public int QuestionCount => OptionsPerQuestion == 0 ? 0 : Bubbles.Count / OptionsPerQuestion;

    public static string OptionLetter(int option) => option is >= 0 and < 5 ? ((char)('A' + option)).ToString() : "*";
}
