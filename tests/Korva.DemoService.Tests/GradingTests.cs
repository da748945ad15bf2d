/*
 * Tests the pure parts of the exam code without a server: grading an answer string, reading the
 * shape of a form template, and building and reading test codes. Each test calls static methods
 * with fixed texts, so none depends on another.
 */
using Korva.DemoService.Exams;
using Korva.DemoService.Templates;

namespace Korva.DemoService.Tests;

public sealed class GradingTests
{
    /// <summary>
    /// Net is right answers minus a quarter of the wrong ones. In the first row A and D match, O is
    /// blank, and two letters differ: 2 - 2 / 4 = 1.5. Case is ignored, and '*' counts as wrong,
    /// not blank. An empty key with empty answers is valid.
    /// </summary>
    [Theory]
    [InlineData("ABCDA", "AODDB", 2, 2, 1, 1.5)]
    [InlineData("abcde", "ABCDE", 5, 0, 0, 5.0)]
    [InlineData("ABCDE", "OOOOO", 0, 0, 5, 0.0)]
    [InlineData("ABCDE", "**CDE", 3, 2, 0, 2.5)]
    [InlineData("", "", 0, 0, 0, 0.0)]
    public void Answers_are_counted_against_the_key(string key, string answers, int correct, int wrong, int blank, double net)
    {
        var grade = AnswerGrader.Grade(key, answers);
        Assert.True(grade.IsValid);
        Assert.Equal((correct, wrong, blank, net), (grade.Correct, grade.Wrong, grade.Blank, grade.Net));
    }

    /// <summary>
    /// Too short, too long, a digit, a space: a blank must be written as O.
    /// </summary>
    [Theory]
    [InlineData("ABCDE", "ABCD")]
    [InlineData("ABCDE", "ABCDEA")]
    [InlineData("ABCDE", "ABC1E")]
    [InlineData("ABCDE", "AB DE")]
    public void An_answers_string_that_does_not_fit_the_key_is_refused(string key, string answers) =>
        Assert.False(AnswerGrader.Grade(key, answers).IsValid);

    [Fact]
    public void A_template_asks_one_question_per_exam_row_and_one_per_vertical_exam_column()
    {
        // Mixes line endings and adds an empty line on purpose. Rows 14 to 28 give 15 questions
        // and columns 9 to 14 give 6, so 21; the student number and booklet panels add none.
        const string template =
            "34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\r\n" +
            "/SEANCE=1,1,2/\n" +
            "2=11=12=19=K=D=0123456789=/STUDENTNUMBER/\n" +
            "14=28=3=6=K=Y=ABCD=/EXAM1/\n" +
            "14=28=3=6=K=Y=ABCD=/EXAM1/\n" +
            "\n" +
            "2=6=9=14=K=D=ABCDE=/EXAM2_L_MAT/\r" +
            "2=2=22=25=K=Y=ABCD=/BOOKLET/\n";
        // EXAM1 once (the duplicate line is dropped): 15 rows; EXAM2 vertical: 6 columns.
        Assert.Equal(new FmtTemplateShape(21, 4), FmtTemplateShape.Parse(template));
    }

    /// <summary>
    /// No text, a panel ahead of the dimensions line, no exam panel, and a position that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2=2=22=25=K=Y=ABCD=/EXAM1/\n34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/")]
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\n2=11=12=19=K=D=0123456789=/STUDENTNUMBER/")]
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\nx=28=3=6=K=Y=ABCD=/EXAM1/")]
    public void Text_without_readable_exam_panels_has_no_shape(string text) => Assert.Null(FmtTemplateShape.Parse(text));

    [Fact]
    public void Codes_carry_the_exam_id_where_the_app_reads_it()
    {
        var fmt = TestCodes.Fmt("012", 2, 4567, 1234, "105");
        // Reads as 012, 02, 000004567, 0001234, 105 and 1010.
        Assert.Equal("0120200000456700012341051010", fmt);
        Assert.Equal(4567, TestCodes.ExamIdOf(fmt));
        var classic = TestCodes.ClassicTest("012", '1', 4567, "05");
        // Compares 13 characters only, leaving the final one open.
        Assert.Equal("0121000456705", classic[..13]);
        Assert.Equal(4567, TestCodes.ExamIdOf(classic));
        Assert.Equal("01230004567201", TestCodes.ClassicTrial("012", '3', 4567, 2, "01"));
        // A letter or too few digits gives null, not an exception.
        Assert.Null(TestCodes.ExamIdOf("0121000456705A"));
        Assert.Null(TestCodes.ExamIdOf("012100"));
        Assert.Equal(fmt, TestCodes.LastPiece("https://okul.example/qr/" + fmt));
    }
}
