/*
 * Checks the optic reader one photographed frame at a time, without the app's menus. A test draws
 * a sheet or a bare QR page, photographs it into a Mat, tells SheetHost the expected code with
 * Start and then feeds frames with Read, which returns whether a sheet was cut. The outcome is
 * read from the reader's State, StudentNo and CurrentExam and from the host's list of lookups.
 * Start has to come before the frames, since it sets the expected code and begins a new attempt.
 * The last theory needs no frame and checks only how a read number picks a student.
 */
using Korva.Forms.Qr;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

[Collection(EngineAppCollection.Name)]
public sealed class ReadControllerTests
{
    /// <summary>
    /// These three fields are initialised in the order they stand: Fill needs Layout105 and Code
    /// needs Fill's booklet, so moving one up would use a null. The fixed seed gives the tests the
    /// same filled sheet on each run.
    /// </summary>
    private static readonly FmtSheetLayout Layout105 = SheetHost.Layout("105");
    private static readonly SheetFill Fill = StudentFills.ForFmt(Layout105, new Random(7));
    private static readonly string Code = FmtCodes.Test("105", Fill.Booklet);

    /// <summary>
    /// The caller owns the returned Mat and disposes it.
    /// </summary>
    private static Mat Sheet(string code) => SheetHost.Photograph(Layout105, code, Fill);

    /// <summary>
    /// Photographs a page that carries only the QR code, so a code can be matched without there
    /// being a sheet to cut.
    /// </summary>
    private static Mat QrPage(string code)
    {
        using var page = QrPageRenderer.Render(code, "Test");
        return SheetHost.Photograph(page, 3);
    }

    /// <summary>
    /// The first row differs from the expected code only in its exam id, 4568, and that is enough
    /// to leave the state at None. The last row shows that reaching FMT does not by itself mean a
    /// sheet is cut.
    /// </summary>
    public static TheoryData<string, string, string, QrState> Codes => new()
    {
        // what, the expected code, the printed code, the state after the frame
        { "another sheet's code", Code, FmtCodes.Test("105", Fill.Booklet, examId: 4568), QrState.None },
        { "the expected FMT code", Code, Code, QrState.FMT },
        { "a trial code", FmtQr.BuildCode(12, 12, 4567, 0, 105, 1, 1, 0), FmtQr.BuildCode(12, 12, 4567, 0, 105, 1, 1, 0), QrState.None },
        { "a general form", FmtQr.BuildCode(12, 2, 0, 0, 105, 1, 1, 0), FmtQr.BuildCode(12, 2, 0, 0, 105, 1, 1, 0), QrState.FMT },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Only_the_expected_test_code_is_read(string what, string expected, string printed, QrState state)
    {
        using var host = new SheetHost();
        using var frame = Sheet(printed);
        host.Start(expected);
        var cut = host.Read(frame);
        Assert.True(state == host.Reader.State, what);
        // Only the second row meets both conditions. The general form matches its expected code
        // too, but is not Code, so false is expected for it.
        Assert.Equal(printed == Code && expected == Code, cut);
        // A cut sheet causes one lookup; a frame that is not cut must cause none.
        Assert.Equal(cut ? 1 : 0, host.LookedUp.Count);
    }

    [Fact]
    public void A_classic_code_enters_the_classic_branch_and_is_not_cut()
    {
        using var host = new SheetHost();
        using var frame = QrPage("03410004201218");
        host.Start("03410004201218");
        Assert.False(host.Read(frame));
        Assert.Equal(QrState.Classic, host.Reader.State);
    }

    [Fact]
    public void A_sheet_swapped_in_after_the_match_is_not_read_as_the_expected_test()
    {
        using var host = new SheetHost();
        using var qrOnly = QrPage(Code);
        using var other = Sheet(FmtCodes.Test("105", Fill.Booklet, examId: 4568));
        host.Start(Code);
        // One frame with the right code moves the state to FMT. The next frame then shows exam
        // 4568, and if the state alone decided, that sheet would be taken for the expected test.
        host.Reader.ReadFrame(qrOnly);
        Assert.Equal(QrState.FMT, host.Reader.State);
        Assert.False(host.Read(other));
        Assert.Empty(host.LookedUp);
    }

    /// <summary>
    /// Paints a fault into the page before it is photographed. The code stays intact, so the state
    /// still reaches FMT and only the cutting fails.
    /// </summary>
    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void One_timing_mark_too_many_or_too_few_fails_the_frame(int change)
    {
        using var host = new SheetHost();
        var geometry = FmtPageGeometry.Compute(Layout105);
        using var page = FmtPageRenderer.Render(Layout105, Code, Fill);
        var mark = page.ToPx(geometry.TimingMark(10));
        var rect = new Rect((int)mark.X, (int)mark.Y, (int)mark.Width, (int)mark.Height);
        // The extra mark is half as high and starts half a row pitch lower, which puts it between
        // two real marks. The missing one is painted over with 4 pixels to spare on each side,
        // hence 8 more in width and height, so no dark rim is left to count.
        if (change > 0)
            page.Image.Rectangle(rect with { Y = rect.Y + (int)page.ToPx(geometry.RowPitch / 2), Height = rect.Height / 2 }, Scalar.Black, -1);
        else
            page.Image.Rectangle(rect with { X = rect.X - 4, Y = rect.Y - 4, Width = rect.Width + 8, Height = rect.Height + 8 }, Scalar.White, -1);
        using var frame = SheetHost.Photograph(page, Fill.Seed);
        host.Start(Code);
        Assert.False(host.Read(frame));
        Assert.Equal(QrState.FMT, host.Reader.State);
    }

    /// <summary>
    /// Each row gives the darkest desk tone and the largest turn in degrees; the tone is drawn from
    /// a band 10 wide, so 30 means 30 to 40.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 20)]
    [InlineData(90, 180)]
    public void Dark_desk_a_sheet_on_a_desk_darker_than_its_paper_reads_turned(double desk, double turn)
    {
        using var host = new SheetHost();
        var settings = Korva.Sheets.Photo.PhotoSettings.Default with
        {
            MinDeskTone = desk, MaxDeskTone = desk + 10, MaxRotationDegrees = turn,
        };
        using var frame = SheetHost.Photograph(Layout105, Code, Fill, settings);
        host.Start(Code);
        // A single frame has to be enough here, so a failure can't be hidden by a later attempt.
        Assert.True(host.Read(frame, times: 1));
        var expected = FmtPageRenderer.Expected(Layout105, Fill);
        Assert.Equal(expected.Answers, host.Reader.CurrentExam!.studentAnswer);
        Assert.Equal(expected.StudentNumber, host.Reader.StudentNo);
    }

    [Fact]
    public void A_sheet_that_stays_doubtful_is_shown_boxed_with_the_question_in_the_hint_after_the_frames_it_is_given()
    {
        using var host = new SheetHost();
        var asked = new RecordingHost();
        host.Reader.Host = asked;
        // Question 1 is left blank ('O') and the other answers stay, so the smudge is the only
        // thing in its row that could pass for a mark.
        var fill = Fill with { Answers = "O" + Fill.Answers[1..] };
        using var page = FmtPageRenderer.Render(Layout105, Code, fill);
        // A smudge over question 1's B between what the reader calls empty and marked.
        var geometry = FmtPageGeometry.Compute(Layout105);
        var (row, col) = Layout105.ExamPanels.First().Cell(0, 1);
        var at = page.ToPx(geometry.CellCentre(row, col).X, geometry.CellCentre(row, col).Y);
        // At 0.85 of the radius the filled circle stays inside the bubble's printed outline.
        Cv2.Circle(page.Image, new Point((int)at.X, (int)at.Y), (int)(0.85 * page.ToPx(geometry.BubbleRadius)), Scalar.All(185), -1, LineTypes.AntiAlias);
        using var photo = SheetHost.Photograph(page, 3, Korva.Sheets.Photo.PhotoSettings.Clean);

        host.Start(Code);
        var frames = Korva.Teacher.Optic.Steps.ReaderSettings.Default.DoubtFramesBeforeAsking;
        // Starts at 1 and so feeds one frame fewer than the limit: with a limit of 3 it would feed
        // two, and the read after the checks would be the third, which asks.
        for (var i = 1; i < frames; i++)
            host.Reader.ReadFrame(photo);
        Assert.Equal(Korva.Teacher.Optic.Steps.ReadRefusal.Doubt, host.Reader.LastRead!.Refusal);
        Assert.DoesNotContain(OpticReadEvent.ShowForm, asked.Events);
        host.Reader.ReadFrame(photo);

        Assert.Single(asked.Events, e => e == OpticReadEvent.ShowForm);
        // No popup over the sheet would hide the boxed questions.
        Assert.Empty(asked.Popups);
        // The screen's hint says why, after the sheet is shown; nothing is read or saved.
        Assert.Equal((OpticReadEvent.UpdateProcessMessage, OpticReadModule.DoubtMessageKey), asked.Messages[^1]);
        Assert.False(host.Reader.SheetCut);
        Assert.Null(host.Reader.CurrentExam);
    }

    // Records what the reader asks of the screen.
    private sealed class RecordingHost : IReaderHost
    {
        public List<string> Popups { get; } = [];
        public List<OpticReadEvent> Events { get; } = [];
        public List<(OpticReadEvent, object?)> Messages { get; } = [];

        /// <summary>
        /// Keeps each event twice: alone, for counting, and with its payload, so the order and text
        /// of messages can be checked.
        /// </summary>
        public void Dispatch(OpticReadEvent key, object? payload = null)
        {
            Events.Add(key);
            Messages.Add((key, payload));
        }

        public void ShowTopNotification(string? text, float? seconds = null)
        {
        }

        /// <summary>
        /// Records the message and calls neither action, so a popup would stay unanswered.
        /// </summary>
        public void ShowPopup(string message, string okText, Action onOk, string? cancelText = null, Action? onCancel = null) => Popups.Add(message);

        /// <summary>
        /// Returns the key itself, which lets the test compare message keys without any
        /// translation.
        /// </summary>
        public string GetText(string key) => key;
    }

    [Fact]
    public void Noise_frames_read_nothing_and_the_next_frame_still_reads()
    {
        using var host = new SheetHost();
        using var noise = new Mat(480, 640, MatType.CV_8UC4);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        using var sheet = Sheet(Code);
        host.Start(Code);
        // The reader is not restarted after the five noise frames, so the good read that follows
        // proves they left nothing behind that blocks it.
        Assert.False(host.Read(noise, 5));
        Assert.True(host.Read(sheet));
    }

    [Fact]
    public void A_failed_answer_key_request_makes_no_exam_record()
    {
        using var host = new SheetHost();
        // The lookup answers, but with a false status. The sheet is still cut and its student
        // number read; only the exam record is missing.
        host.Key = _ => new ExamData { status = false, statusMessage = "Test bulunamadı." };
        using var sheet = Sheet(Code);
        // Start does not clear CurrentExam, so it is emptied here to make the null check below
        // mean something.
        host.Reader.CurrentExam = null;
        host.Start(Code);
        Assert.True(host.Read(sheet));
        Assert.Null(host.Reader.CurrentExam);
        Assert.Equal(Fill.StudentNumber, host.Reader.StudentNo);
    }

    [Fact]
    public void A_code_without_a_template_is_never_cut()
    {
        using var host = new SheetHost();
        // The code is well formed and is the expected one, so the missing template 999 is what
        // stops the cut.
        var code = FmtCodes.Test("999", Fill.Booklet);
        using var sheet = Sheet(code);
        host.Start(code);
        Assert.False(host.Read(sheet));
        Assert.Null(host.Reader.CurrentFmtDto);
    }

    [Fact]
    public void Reset_starts_a_new_attempt_and_keeps_the_exam_record()
    {
        using var host = new SheetHost();
        using var sheet = Sheet(Code);
        host.Start(Code);
        Assert.True(host.Read(sheet));
        var exam = host.Reader.CurrentExam;
        // A second Start clears the cut flag, the state and the student number but leaves
        // CurrentExam as the same object. Code that looks at the exam after a restart therefore
        // sees the previous sheet's record until a new read replaces it.
        host.Start(Code);
        Assert.False(host.Reader.SheetCut);
        Assert.Equal(QrState.None, host.Reader.State);
        Assert.Equal("", host.Reader.StudentNo);
        Assert.Same(exam, host.Reader.CurrentExam);
        Assert.True(host.Read(sheet));
    }

    /// <summary>
    /// Indexes refer to the students "0042", "" and "42". Reading "0042" gives 2 and not the
    /// identical text at 0, so zeros in front of the read number do not count. An empty read gives
    /// -1 although a student with an empty number exists.
    /// </summary>
    public static TheoryData<string, int> Numbers => new()
    {
        { "0042", 2 },
        { "42", 2 },
        { "4 2", -1 },   // a gap preselects nobody
        { "", -1 },
        { "77", -1 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_read_number_preselects_its_student(string read, int index)
    {
        List<Student> students = [new() { studentNo = "0042" }, new() { studentNo = "" }, new() { studentNo = "42" }];
        Assert.Equal(index, StudentPicker.PreselectedIndex(students, read));
    }
}
