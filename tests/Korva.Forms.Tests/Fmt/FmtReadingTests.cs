/*
 * Checks how a template parsed into an FmtDto turns marked cells into field text, exam answers and
 * grades. Templates.Parse builds the dto and Templates.Mark marks cells by option character.
 * SetMarkedCells must run before a field panel's result is read. Exam tests go on with
 * SetQuestionAnswer, which deals the key over the exam panels, and SetExamPanelResults, which
 * grades against it.
 */
namespace Korva.Forms.Tests.Fmt;

public class FmtReadingTests
{
    /// <summary>
    /// Rows 2 to 11 hold the ten digits and columns 10 to 17 the positions, so up to eight digits
    /// fit.
    /// </summary>
    private const string StudentNumber = "2=11=10=17=K=D=0123456789=/STUDENTNUMBER/";

    /// <summary>
    /// A blank between digits stays as a space ("12 4"), while blanks at either end are dropped
    /// ("007"). One column with two marks voids the whole number: 1, 23, 4 gives an empty result,
    /// and markedCells holds the first two positions but not the third.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "2", "3", "4" }, "1234", false, 4)]
    [InlineData(new[] { "1", "2", " ", "4" }, "12 4", false, 3)]
    [InlineData(new[] { " ", "0", "0", "7", " " }, "007", false, 3)]
    [InlineData(new[] { "1", "23", "4" }, "", true, 2)]
    [InlineData(new string[0], "", true, 0)]
    public void Student_number_reads_one_digit_per_column(string[] marks, string expected, bool missing, int markedPositions)
    {
        var dto = Templates.Parse(Templates.Header, StudentNumber);
        var panel = dto.GetPanel("STUDENTNUMBER")!;
        Templates.Mark(dto, panel, marks);

        dto.SetMarkedCells();

        Assert.Equal(expected, panel.panelResult);
        Assert.Equal(missing, panel.isMissingMarks);
        Assert.Equal(markedPositions, panel.markedCells.Count);
    }

    [Fact]
    public void Double_mark_keeps_both_centres_for_the_preview()
    {
        var dto = Templates.Parse(Templates.Header, StudentNumber);
        var panel = dto.GetPanel("STUDENTNUMBER")!;
        Templates.Mark(dto, panel, "1", "23");

        dto.SetMarkedCells();

        Assert.Equal(2, panel.markedCells[1].Count);
        Assert.Equal("", panel.panelResult);
    }

    /// <summary>
    /// The _L_ ending is no part of the panel's name: GetPanel finds both templates under
    /// STUDENTNUMBER, and the ending turns 123 into 321.
    /// </summary>
    [Theory]
    [InlineData("STUDENTNUMBER_L_", "321")]
    [InlineData("STUDENTNUMBER", "123")]
    public void L_marker_reverses_a_field_panel(string name, string expected)
    {
        var dto = Templates.Parse(Templates.Header, $"2=11=10=17=K=D=0123456789=/{name}/");
        var panel = dto.GetPanel("STUDENTNUMBER")!;
        Templates.Mark(dto, panel, "1", "2", "3");

        dto.SetMarkedCells();

        Assert.Equal(expected, panel.panelResult);
    }

    [Fact]
    public void Exam_questions_read_the_marked_option_or_O_and_grade_against_the_key()
    {
        var dto = Templates.Parse(Templates.Header, "5=24=2=6=K=Y=ABCDE=/EXAM1/");
        var exam = dto.Panels[0];
        Templates.Mark(dto, exam, "B", "CD", "", "A", "ABE");
        dto.SetMarkedCells();
        // Against this key, B is right; CD reads as its first mark C and is wrong though D is
        // marked; no mark reads as O; A is right; ABE reads as A and is wrong though B is marked.
        dto.SetQuestionAnswer("BDAAB");

        dto.SetExamPanelResults();

        Assert.Equal("BCOAA", dto.studentAnswers);
        Assert.Equal([true, false, false, true, false], exam.examResults.Select(r => r.isCorrect));
        Assert.Equal([false, false, true, false, false], exam.examResults.Select(r => r.isEmpty));
        Assert.Equal([3, 4], exam.examResults[1].studentVals);
        Assert.Equal(2, exam.examResults[1].markedList.Count);
        Assert.Equal(4, exam.examResults[1].correctVal);
        // Exam marks are reported through examResults, so the outputs used by field panels stay
        // empty.
        Assert.Empty(exam.markedCells);
        Assert.Equal("", exam.panelResult);
    }

    [Fact]
    public void Answer_key_is_dealt_over_exam_panels_in_name_order_dropping_unknown_characters()
    {
        var dto = Templates.Parse(Templates.Header,
            "10=14=2=6=K=Y=ABCDE=/EXAM2/", "5=9=2=6=K=Y=ABCDE=/EXAM1/", "16=16=2=3=K=Y=AB=/BOOKLET/");

        // Each exam panel has five questions and takes five key characters. EXAM1 gets ABCDE;
        // EXAM2 gets -ABCD, where the dash uses up a place before it is dropped, leaving four
        // answers. The last E falls past the ten places.
        dto.SetQuestionAnswer("ABCDE-ABCDE");

        var (first, second) = (dto.GetPanel("EXAM1")!, dto.GetPanel("EXAM2")!);
        Assert.Equal("ABCDE", first.CorrectAnswerSheet);
        Assert.Equal("ABCD", second.CorrectAnswerSheet);
        Assert.Equal([1, 2, 3, 4], second.questionAnswersVal);
        Assert.Equal("ABCDEABCD", dto.answerKeys);
        Assert.Equal(9, dto.questionAnswersVal.Count);
        Assert.Empty(dto.GetPanel("BOOKLET")!.questionAnswersVal);
    }

    [Fact]
    public void Answers_follow_name_order_and_stop_where_the_key_ends()
    {
        var dto = Templates.Parse(Templates.Header,
            "5=6=2=6=K=Y=ABCDE=/EXAM2/", "7=8=2=6=K=Y=ABCDE=/EXAM10/", "9=10=2=6=K=Y=ABCDE=/EXAM1/");
        Templates.Mark(dto, dto.GetPanel("EXAM1")!, "A", "A");
        Templates.Mark(dto, dto.GetPanel("EXAM10")!, "B", "B");
        Templates.Mark(dto, dto.GetPanel("EXAM2")!, "C", "C");
        dto.SetMarkedCells();
        // Three panels of two questions want six answers but the key has five, so EXAM2, last in
        // text order (EXAM10 sorts before it), is read for one question.
        dto.SetQuestionAnswer("AAAAA");

        dto.SetExamPanelResults();

        Assert.Equal(["EXAM1", "EXAM10", "EXAM2"], dto.selectedExamPanels.Select(p => p.name));
        Assert.Equal("AABBC", dto.studentAnswers);
        Assert.Empty(dto.GetPanel("EXAM2")!.questionAnswersVal.Skip(1));
    }

    [Fact]
    public void Zero_after_nine_reads_and_grades_as_zero()
    {
        var dto = Templates.Parse(Templates.Header, "5=6=2=11=K=Y=1234567890=/EXAM1/");
        var exam = dto.Panels[0];
        Templates.Mark(dto, exam, "0", "9");
        dto.SetMarkedCells();
        dto.SetQuestionAnswer("00");

        dto.SetExamPanelResults();

        // A marked 0 is stored as 110, not as its option index 9, and the key's 0 has to match it
        // to grade as right.
        Assert.Equal(110, exam.examResults[0].studentVals[0]);
        Assert.Equal("09", dto.studentAnswers);
        Assert.Equal([true, false], exam.examResults.Select(r => r.isCorrect));
    }

    [Fact]
    public void Vertical_exam_panel_reads_one_question_per_column()
    {
        // Here rows 5 to 8 hold the options and columns 2 to 7 the six questions, the reverse of a
        // Y panel.
        var dto = Templates.Parse(Templates.Header, "5=8=2=7=K=D=ABCD=/EXAM1/");
        var exam = dto.Panels[0];
        Templates.Mark(dto, exam, "D", "A", "", "B", "C", "A");
        dto.SetMarkedCells();
        dto.SetQuestionAnswer("DABBCC");

        dto.SetExamPanelResults();

        Assert.Equal(6, exam.questionLength);
        Assert.Equal(4, dto.OptionsCount);
        Assert.Equal("DAOBCA", dto.studentAnswers);
        Assert.Equal([true, true, false, true, true, false], exam.examResults.Select(r => r.isCorrect));
    }

    [Fact]
    public void A_field_panel_and_an_exam_panel_on_one_grid_read_independently()
    {
        var dto = Templates.Parse(Templates.Header, StudentNumber, "14=15=2=6=K=Y=ABCDE=/EXAM1/", "16=16=2=3=K=Y=AB=/BOOKLET/");
        Templates.Mark(dto, dto.GetPanel("STUDENTNUMBER")!, "4", "2");
        Templates.Mark(dto, dto.GetPanel("EXAM1")!, "E", "");
        Templates.Mark(dto, dto.GetPanel("BOOKLET")!, "B");
        dto.SetMarkedCells();
        dto.SetQuestionAnswer("EE");

        dto.SetExamPanelResults();

        Assert.Equal("42", dto.GetPanel("STUDENTNUMBER")!.panelResult);
        Assert.Equal("B", dto.GetPanel("BOOKLET")!.panelResult);
        Assert.Equal("EO", dto.studentAnswers);
    }
}
