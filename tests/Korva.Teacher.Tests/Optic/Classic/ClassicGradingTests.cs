/*
 * Grades drawn, already straightened classic sheets, so neither camera nor corner search takes
 * part. Sheet draws the rings and pencil marks at the template's own points, and Grade runs
 * evaluateAnswerSheet on a new answer table and returns the answers, the student number and the
 * refusal. The remaining tests call StudentExamAnswers, OMRReadAnswers and GaussianInk directly
 * with small made-up points. Bubbles are numbered question by question, so index = question *
 * options + option, all counted from zero.
 */
using Korva.Forms.Classic;
using Korva.Teacher.Optic.Classic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Classic;

public class ClassicGradingTests
{
    // A straightened sheet: rings at every bubble of the code's template, the given bubbles filled with pencil grey.
    private static Mat Sheet(string code, IEnumerable<(int Bubble, int Grey)> fills, int w = 640, int h = 480, IEnumerable<Point2d>? extra = null)
    {
        var image = new Mat(h, w, MatType.CV_8UC4, new Scalar(250, 250, 250, 255));
        var template = ClassicTemplates.Create(code, w, h);
        var r = ClassicOpticTypes.Radius(code);
        // Rings are drawn for the extra points too, so an empty digit bubble looks like an empty
        // answer bubble. Coordinates are cut to whole pixels.
        foreach (var p in template.Concat(extra ?? []))
            Cv2.Circle(image, new Point((int)p.X, (int)p.Y), r, new Scalar(200, 120, 120, 255), 1, LineTypes.AntiAlias);
        foreach (var (bubble, grey) in fills)
        {
            // An index past the template's bubbles counts on into extra, so such a fill needs
            // extra to be given.
            var p = bubble < template.Count ? template[bubble] : extra!.ElementAt(bubble - template.Count);
            // The fill is one pixel smaller than the ring.
            Cv2.Circle(image, new Point((int)p.X, (int)p.Y), r - 1, new Scalar(grey, grey, grey, 255), -1, LineTypes.AntiAlias);
        }
        return image;
    }

    private static (string Answers, string Number, string? Refusal) Grade(Mat image, string code, string key, int options, OpticalForm? form = null)
    {
        // A new table for each call keeps the answers of one grading out of the next.
        var table = new OMRReadAnswers();
        OMRUtilsOriginal.evaluateAnswerSheet(image, code, table, key, options, form, out var number, out var refusal);
        return (table.GetStudentAnswersString(), number, refusal);
    }

    public static TheoryData<int[], string> Key11Cases => new()
    {
        // Question 1 A, 2 nothing, 3 C, 4 B and D: the first filled option that is not the key's.
        { [0, 10, 13, 15], "AOCB" },
        { [0, 10, 15], "AOCD" },
        { [0, 10, 12, 15], "AOCA" },
    };

    [Theory]
    [MemberData(nameof(Key11Cases))]
    public void Template11WithKeyAbcdReadsTheFirstFilledOptionThatIsNotTheKey(int[] filled, string expected)
    {
        // Template 11 has four options, so 10 is 2 * 4 + 2, question 3 C, and 13 and 15 are
        // question 4 B and D. The key there is D, so B is read when both are filled, and D only
        // when it stands alone.
        using var sheet = Sheet("11", filled.Select(b => (b, 60)));
        Assert.Equal((expected, "", (string?)null), Grade(sheet, "11", "ABCD", 4));
    }

    [Theory]
    [InlineData("03", 640, 480, 5, OMRUtilsOriginal.UnknownOpticType)]
    [InlineData("21", 800, 480, 5, OMRUtilsOriginal.TemplateSize)]
    [InlineData("21", 640, 480, 0, OMRUtilsOriginal.NoOptions)]
    [InlineData("11", 640, 480, 5, OMRUtilsOriginal.OptionCount)]
    [InlineData("21", 640, 480, 4, OMRUtilsOriginal.OptionCount)]
    public void SheetsThatWouldGradeWrongAreRefusedAndRecordNothing(string code, int w, int h, int options, string refusal)
    {
        using var sheet = new Mat(h, w, MatType.CV_8UC4, Scalar.All(255));
        var (answers, number, why) = Grade(sheet, code, "ABCDE", options);
        Assert.Equal(refusal, why);
        // A blank sheet that was graded would give an O for each key question, so the empty string
        // shows that the refusal came before anything was recorded.
        Assert.Equal(("", ""), (answers, number));
    }

    [Fact]
    public void ErasureResidueIsEmptyAndAHalfDarkMarkIsRefusedAsADoubt()
    {
        // Question 1 filled, question 2 rubbed out (faint), question 3 filled.
        using (var erased = Sheet("21", [(0, 60), (6, 222), (12, 70)]))
            Assert.Equal(("AOC", "", (string?)null), Grade(erased, "21", "AAA", 5));
        // With five options, bubble 6 is question 2 B. Its grey alone decides the outcome: 222
        // above counts as empty, while 190 is neither clearly empty nor clearly filled and refuses
        // the whole sheet.
        using var doubtful = Sheet("21", [(0, 60), (6, 190), (12, 70)]);
        Assert.Equal(OMRUtilsOriginal.Doubt, Grade(doubtful, "21", "AAA", 5).Refusal);
    }

    [Fact]
    public void AKeyLongerThanTheTemplateReadsItsExtraQuestionsEmpty()
    {
        // Bubble 79 is 19 * 4 + 3, option D of question 20, the template's last. Key questions 21
        // and 22 have no bubbles and must read O instead of failing.
        using var sheet = Sheet("11", [(79, 60)]);
        var (answers, _, refusal) = Grade(sheet, "11", new string('D', 22), 4);
        Assert.Null(refusal);
        Assert.Equal(new string('O', 19) + "DOO", answers);
    }

    [Fact]
    public void ASixthOptionReadsStar()
    {
        // Twelve points make two questions of six options. Question index 1 starts at 6, where its
        // key A lies, and bubble 11 is 1 * 6 + 5, its sixth option, which has no letter and reads
        // as a star.
        var template = Enumerable.Range(0, 12).Select(i => new Point2d(i * 10, 0)).ToList();
        var question = new StudentExamAnswers(1, "A", 6, template);
        question.SetStudentAnswer(11, 6, template);
        Assert.Equal(("*", MarkedQuestionState.Wrong), (question.studentAnswer, question.answer));
        Assert.Equal(6, question.correctAnswerIndex);
        Assert.Equal(template[6], question.correctAnswerPoint);
    }

    [Fact]
    public void StudentNumberColumnsReadTheirDigitAndATwoMarkColumnEmptiesTheNumber()
    {
        var form = new OpticalForm
        {
            HasStudentNumber = true,
            O1 = [0, 0],
            StudentNo = new StudentNoDto { NumberPos = [20, 40], NumberLength = 3, Radius = 12, XOffset = 30, YOffset = 30 },
        };
        // The digit grid sits left of template 11's bubbles, at x 32, 62, 92 and y 52 + 30 d.
        var digits = StudentNumberGrid.Create(form, 480).OrderBy(c => c.Key).SelectMany(c => c.Value).ToList();
        var count = ClassicTemplates.Create("11", 640, 480).Count;
        // The digits were flattened in column order, ten to a column, and Sheet numbers them after
        // the template's bubbles: digit 3 of the second column is count + 13.
        int Digit(int column, int digit) => count + column * 10 + digit;

        using (var sheet = Sheet("11", [(0, 60), (Digit(0, 4), 60), (Digit(1, 0), 60), (Digit(2, 7), 60)], extra: digits))
            Assert.Equal(("A", "407", (string?)null), Grade(sheet, "11", "A", 4, form));
        // The second column holds both 0 and 3. That empties the whole number, not just the one
        // digit, but the answers are still graded and nothing is refused.
        using (var twice = Sheet("11", [(Digit(0, 4), 60), (Digit(1, 0), 60), (Digit(1, 3), 60), (Digit(2, 7), 60)], extra: digits))
            Assert.Equal(("O", "", (string?)null), Grade(twice, "11", "A", 4, form));
    }

    [Fact]
    public void ASampleSquarePastTheEdgeCountsOnlyItsPartInside()
    {
        // A black patch in the corner of white paper: all ink.
        using var grey = new Mat(200, 200, MatType.CV_8UC1, Scalar.All(255));
        Cv2.Rectangle(grey, new Rect(0, 0, 20, 20), Scalar.All(0), -1);
        var ink = new GaussianInk(grey, 75, 16);
        // A square centred on the image corner has a quarter of itself inside, all black. The
        // share is taken of the full square, so it is 0.25 and not 1.
        Assert.Equal(0.25, ink.DarkShare(new Point2d(0, 0), 5), 6);
        // This centre lies outside on both axes, so nothing is counted and the share is 0.
        Assert.Equal(0, ink.DarkShare(new Point2d(-20, 260), 5));
    }

    [Fact]
    public void TheAnswersStringHasOneLetterPerKeyQuestionInOrder()
    {
        var table = new OMRReadAnswers();
        Assert.Equal("", table.GetStudentAnswersString());
        var template = Enumerable.Range(0, 25).Select(i => new Point2d(i, 0)).ToList();
        for (var i = 0; i < 5; i++)
            table.studentExamAnswers[i] = new StudentExamAnswers(i, "ABCDA"[i].ToString(), 5, template);
        // Key ABCDA; marks A; none; C and D; D; B.
        foreach (var k in new[] { 0, 12, 13, 18, 21 })
            table.studentExamAnswers[k / 5].SetStudentAnswer(k, 5, template);
        // Index 12 is 2 * 5 + 2 and 13 is 2 * 5 + 3, question 3 C and D. Its key is C, so the
        // extra D is what the third letter shows. Question 2 has no mark and gives O.
        Assert.Equal("AODDB", table.GetStudentAnswersString());
    }
}
