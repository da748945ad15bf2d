using Korva.Forms.Classic;
using Korva.Framework.Utils;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// Grades a straightened classic sheet: the optic code's built-in template gives every bubble's centre, each one
/// is tested by the share of dark pixels in a square around it and by its darkness against the sheet, and the
/// filled ones are recorded against their questions and circled.
/// </summary>
public static class OMRUtilsOriginal
{
    // Text keys of a sheet that is not graded, shown to the teacher.
    public const string UnknownOpticType = "CLASSIC_UNKNOWN_OPTIC_TYPE";
    public const string TemplateSize = "CLASSIC_TEMPLATE_SIZE";
    public const string NoOptions = "CLASSIC_NO_OPTIONS";
    public const string OptionCount = "CLASSIC_OPTION_COUNT";
    public const string Doubt = "CLASSIC_DOUBTFUL_MARKS";

    private const int BlockSize = 75;
    private const double InkOffset = 16;

    private static readonly Scalar BubbleRing = new(255, 255, 0, 255);
    private static readonly Scalar DigitRing = new(255, 0, 255, 255);

    public static List<Point2d> createEvaluationTemplate(Mat image, string opticSheetType)
    {
        if (ClassicOpticTypes.Find(opticSheetType)?.LogText is { } log)
            AppLogger.Info(log);
        return ClassicTemplates.Create(opticSheetType, image.Cols, image.Rows);
    }

    public static int getRadiusFromOpticType(string opticType) => ClassicOpticTypes.Radius(opticType);

    public static Dictionary<int, List<Point2d>> CreateStudentNumberTemplate(Mat image, OpticalForm form) =>
        StudentNumberGrid.Create(form, image.Rows);

    /// <summary>
    /// Why a sheet of <paramref name="opticType"/> graded at <paramref name="size"/> for an exam of
    /// <paramref name="optionLength"/> options would come out wrong (a text key), or none when it can be graded.
    /// Every question would read blank, or answers would shift from question to question.
    /// </summary>
    public static string? Refusal(string opticType, Size size, int optionLength)
    {
        if (ClassicOpticTypes.Find(opticType) is not { } type || !ClassicTemplates.Has(opticType))
            return UnknownOpticType;
        if (ClassicTemplates.Create(opticType, size.Width, size.Height).Count == 0)
            return TemplateSize;
        if (optionLength <= 0)
            return NoOptions;
        return optionLength != type.Options ? OptionCount : null;
    }

    /// <summary>
    /// Grades <paramref name="image"/> (RGBA, top row first) into <paramref name="answers"/> and circles what it read;
    /// returns the same image, or none when there is none. A sheet that cannot be graded right, or has a mark
    /// that is neither clearly filled nor clearly empty, is refused with a text key and records nothing.
    /// </summary>
    public static Mat? evaluateAnswerSheet(Mat? image, string opticType, OMRReadAnswers answers, string correctAnswers, int optionLength,
        OpticalForm? form, out string studentNo, out string? refusal)
    {
        using var judge = MarkJudge.ForClassicSheets();
        return evaluateAnswerSheet(image, opticType, answers, correctAnswers, optionLength, form, judge, out studentNo, out refusal);
    }

    /// <summary>As above, with the caller's mark judge (kept between sheets).</summary>
    public static Mat? evaluateAnswerSheet(Mat? image, string opticType, OMRReadAnswers answers, string correctAnswers, int optionLength,
        OpticalForm? form, MarkJudge judge, out string studentNo, out string? refusal)
    {
        studentNo = "";
        refusal = null;
        answers.studentExamAnswers = [];
        if (image is null || image.Empty())
            return null;
        refusal = Refusal(opticType, new Size(image.Cols, image.Rows), optionLength);
        if (refusal is not null)
            return image;

        var template = createEvaluationTemplate(image, opticType);
        var digits = form is { HasStudentNumber: true } ? CreateStudentNumberTemplate(image, form) : [];
        var table = new Dictionary<int, StudentExamAnswers>();
        for (var i = 0; i < correctAnswers.Length; i++)
            table[i] = new StudentExamAnswers(i, correctAnswers[i].ToString(), optionLength, template);

        using var grey = new Mat();
        Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
        // Only the squares of options the judge marked are looked at: their ink, not the whole sheet's.
        var ink = new GaussianInk(grey, BlockSize, InkOffset);
        var (threshold, half) = ClassicOpticTypes.Sampling(opticType);
        var radius = getRadiusFromOpticType(opticType);

        var graded = Math.Min(template.Count / optionLength, correctAnswers.Length);
        var groups = new List<BubbleGroup>();
        for (var q = 0; q < graded; q++)
            groups.Add(new BubbleGroup(template.GetRange(q * optionLength, optionLength)));
        var columns = digits.OrderBy(d => d.Key).Select(d => d.Value).ToList();
        groups.AddRange(columns.Select(c => new BubbleGroup(c, IsField: true)));
        var unit = template.Count > 1 ? Math.Sqrt(Math.Pow(template[1].X - template[0].X, 2) + Math.Pow(template[1].Y - template[0].Y, 2)) : 2.5 * radius;
        var judged = judge.Judge(grey, groups, unit, radius);

        var filled = new List<int>();
        for (var k = 0; k < graded * optionLength; k++)
        {
            switch (Judge(ink, template[k], half, threshold, judged[k / optionLength], k % optionLength))
            {
                case Mark.Filled:
                    filled.Add(k);
                    break;
                case Mark.Doubt:
                    refusal = Doubt;
                    return image;
            }
        }

        var number = new System.Text.StringBuilder();
        var blanks = 0;
        for (var c = 0; c < columns.Count && number is not null; c++)
        {
            var marked = new List<int>();
            for (var d = 0; d < columns[c].Count; d++)
            {
                var mark = Judge(ink, columns[c][d], half, threshold, judged[graded + c], d);
                if (mark == Mark.Doubt)
                {
                    refusal = Doubt;
                    return image;
                }
                if (mark == Mark.Filled)
                    marked.Add(d);
            }
            foreach (var d in marked)
                Cv2.Circle(image, ToPoint(columns[c][d]), half, DigitRing, 2, LineTypes.AntiAlias);
            // Two marks in one column leave no number: a wrong one would pick a wrong student.
            if (marked.Count > 1)
                number = null;
            else if (marked.Count == 0)
                blanks++;
            else
            {
                // A column left blank inside the number stays a gap: dropping it would name another student (18_1 is not 181).
                if (number.Length > 0)
                    number.Append(' ', blanks);
                number.Append(marked[0]);
                blanks = 0;
            }
        }

        foreach (var k in filled)
        {
            table[k / optionLength].SetStudentAnswer(k, optionLength, template);
            Cv2.Circle(image, ToPoint(template[k]), half, BubbleRing, 2, LineTypes.AntiAlias);
        }
        answers.studentExamAnswers = table;
        studentNo = number?.ToString() ?? "";
        return image;
    }

    private enum Mark
    {
        Empty,
        Filled,
        Doubt,
    }

    // Filled needs both tests: erasure residue the square test counts is empty by the sheet's contrast; a clear mark
    // the square test misses, or a level between the limits, is a doubt (relaxing this read some sheets wrong).
    private static Mark Judge(GaussianInk ink, Point2d centre, int half, double threshold, GroupJudgement group, int option)
    {
        if (group.Doubt)
            return Mark.Doubt;
        if (!group.Marked.Contains(option))
            return Mark.Empty;
        return ink.DarkShare(centre, half) >= threshold ? Mark.Filled : Mark.Doubt;
    }

    private static Point ToPoint(Point2d p) => new((int)Math.Round(p.X), (int)Math.Round(p.Y));
}
