/*
 * Tests the reading of marked forms at two levels: the module that takes camera frames, and the
 * static cell helpers that turn marks into ids, numbers and letters. The module tests render and
 * photograph a sheet, pass it to ReadFrame, and find the exam id the reader asked for in a list.
 * They then call the recorded callback themselves and look at CurrentExam, StudentNo and
 * ServiceProcess. The helper tests need no app: they draw ink on small blank images, or pass marks
 * in directly, and compare the value returned.
 */
using Korva.Engine.Nodes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Optic.Varsel;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Varsel;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps tests that
/// set up an engine app from overlapping.
/// </summary>
[Collection(EngineAppCollection.Name)]
public class VarselReadModuleTests
{
    private const string Code = "03420004301175";

    /// <summary>
    /// The returned list is the one the lookup delegate fills, so it grows as frames are read. The
    /// test decides when, and with what, to invoke each stored callback; until then the request
    /// stays outstanding.
    /// </summary>
    private static (VarselReadModule Reader, List<(int Id, Action<ExamData> Answer)> Asked) Reader(SheetHost host)
    {
        var node = new Node("VarselReader");
        var reader = node.AddComponent<VarselReadModule>();
        host.App.Root.AddChild(node);
        var asked = new List<(int, Action<ExamData>)>();
        reader.TestLookup = (id, answer) => asked.Add((id, answer));
        reader.InitData(Code);
        return (reader, asked);
    }

    /// <summary>
    /// The rendered page is released here; the returned photo belongs to the caller, who must
    /// dispose it.
    /// </summary>
    private static Mat Photo(int examId, SheetFill fill)
    {
        using var page = VarselPageRenderer.Render(VarselSheetForm.Form17, examId, fill);
        return SheetHost.Photograph(page, fill.Seed, PhotoSettings.Clean);
    }

    [Fact]
    public void FramesWhileARequestIsOutstandingSendNoSecondOneAndTheRightTestShowsTheSheet()
    {
        using var host = new SheetHost();
        var (reader, asked) = Reader(host);
        var fill = new SheetFill("1802", "", "ABCDOABCDAABCDABCDAB", 9);
        using var photo = Photo(100123, fill);
        reader.ReadFrame(photo);
        // This frame arrives before the first lookup is answered, so the list must still hold one
        // id and ServiceProcess must still be true.
        reader.ReadFrame(photo);
        Assert.Equal([100123], asked.Select(a => a.Id));
        Assert.True(reader.ServiceProcess);

        // The answer is accepted because its QrKodu equals the code given to InitData. The key is
        // in lower case, yet the letters must come out as the fill's own, including the O at
        // question 5.
        asked[0].Answer(new ExamData { status = true, QrKodu = Code, CevapAnahtari = "abcdaabcdaabcdaabcda", Id = 4301 });
        Assert.Equal(fill.CanonicalAnswers, reader.CurrentExam!.studentAnswer);
        Assert.Equal("1802", reader.StudentNo);
    }

    [Fact]
    public void AnotherTestsFormOrAFailedAnswerStartsOverWithoutAMessage()
    {
        using var host = new SheetHost();
        var (reader, asked) = Reader(host);
        using var photo = Photo(100245, new SheetFill("1801", "", "AAAAAAAAAAAAAAAAAAAA", 4));
        reader.ReadFrame(photo);
        // The status is good but QrKodu differs from the code given to InitData, so no exam is
        // kept and ServiceProcess drops to false.
        asked[0].Answer(new ExamData { status = true, QrKodu = "03420004302176", CevapAnahtari = new string('A', 20) });
        Assert.Null(reader.CurrentExam);
        Assert.False(reader.ServiceProcess);
        // The same photo must ask again now that the first request is closed; if it did not,
        // asked[1] would be out of range.
        reader.ReadFrame(photo);
        asked[1].Answer(new ExamData { status = false, statusMessage = "yok" });
        Assert.Null(reader.CurrentExam);
        Assert.Equal(2, asked.Count);
    }

    /// <summary>
    /// Marks count from A = 0. Question two has A and C marked against key A and yields C, so the
    /// double mark does not earn the key's letter. NoMark yields O.
    /// </summary>
    [Fact]
    public void KeyBadWithMarksBAndACAndNoneReadsBCO()
    {
        List<VarselQuestionAnswer> answers =
        [
            new() { signed = [1] },
            new() { signed = [0, 2] },
            new() { signed = [VarselQuestionAnswer.NoMark] },
        ];
        Assert.Equal("BCO", VarselReadModule.AnswersString(answers, "BAD"));
        Assert.Equal("BCO", VarselReadModule.AnswersString(answers, "bad"));
        // Only the questions both read and keyed get letters.
        Assert.Equal("BC", VarselReadModule.AnswersString(answers, "BA"));
    }

    /// <summary>
    /// A mark at column offset c adds 2^c to the base 100000: offsets 0 and 2 give 1 + 4 = 5, and
    /// all fifteen give 2^15 - 1 = 32767.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, 100005)]
    [InlineData(new int[0], 100000)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, 100000 + 32767)]
    public void ExamIdBitsReadFromTheRightAndAllBlankIsTheBase(int[] marked, int examId)
    {
        var panel = new VarselForm17().ExamIdPanel;
        var unit = new Size2d(20, 20);
        using var area = new Mat(240, 340, MatType.CV_8UC4, Scalar.All(255));
        foreach (var c in marked)
        {
            // The block is smaller than the 20 px unit, so some white paper stays around the ink
            // inside the cell.
            var cell = VarselCells.Cell(unit, panel.x + c, panel.y);
            Cv2.Rectangle(area, new Rect(cell.X + 3, cell.Y + 2, 16, 17), new Scalar(20, 20, 20, 255), -1);
        }
        Assert.Equal(examId, VarselCells.ReadExamId(area, panel, unit, ReaderSettings.Default));
    }

    [Fact]
    public void ABitThatFillsItsWholeCellIsReadWithTheSheetAroundIt()
    {
        // Bits 0, 1 and 2 printed on dim paper; bit 1 spread to its cell's edges (blur, a close camera). Alone, that
        // cell is its own local mean and reads blank, which would name test 100005 instead of 100007.
        var panel = new VarselForm17().ExamIdPanel;
        var unit = new Size2d(24, 24);
        using var area = new Mat(288, 408, MatType.CV_8UC1, Scalar.All(190));
        foreach (var c in new[] { 0, 1, 2 })
        {
            var cell = VarselCells.Cell(unit, panel.x + c, panel.y);
            Cv2.Rectangle(area, c == 1 ? cell : new Rect(cell.X + 3, cell.Y + 2, 18, 20), Scalar.All(120), -1);
        }
        Assert.Equal(100007, VarselCells.ReadExamId(area, panel, unit, ReaderSettings.Default));
    }

    [Theory]
    [InlineData(0, 31, 100021)]     // soft bits on dim paper: alone each cell measures between blank and printed
    [InlineData(95, 31, 100021)]    // a shadow over the first five bits, its edge down the blank sixth
    [InlineData(0, 14, null)]       // the last bit half printed: neither blank nor set
    public void SoftBitsAreReadWithTheSheetAroundThemAndAHalfBitIsADoubt(int shadow, int lastBitWidth, int? examId)
    {
        var panel = new VarselForm17().ExamIdPanel;
        var unit = new Size2d(37, 37);
        const int paper = 150;
        using var area = new Mat(444, 629, MatType.CV_8UC1, Scalar.All(paper));
        // The shadow ends 18 px into the 37 px cell at offset 5, so its edge runs down the middle
        // of a blank bit, which must not be taken for a mark.
        if (shadow > 0)
            Cv2.Rectangle(area, new Rect(0, 0, (int)(unit.Width * (panel.x + 5)) + 18, area.Rows), Scalar.All(shadow), -1);
        foreach (var c in new[] { 0, 2, 4 })
        {
            var cell = VarselCells.Cell(unit, panel.x + c, panel.y);
            // Ink keeps the same share of the light around it: 60 on paper at 150, and 60 * 95 /
            // 150 = 38 in the shadow. Offsets 0, 2 and 4 give 1 + 4 + 16 = 21.
            Cv2.Rectangle(area, new Rect(cell.X + 3, cell.Y + 3, c == 4 ? lastBitWidth : 31, 31), Scalar.All(60 * (shadow > 0 ? shadow : paper) / paper), -1);
        }
        // A zero kernel size makes OpenCV derive it from the sigma of 3. The blur comes last so
        // that it softens the shadow's edge as well as the ink.
        Cv2.GaussianBlur(area, area, new Size(0, 0), 3);
        Assert.Equal(examId, VarselCells.ReadExamId(area, panel, unit, ReaderSettings.Default));
    }

    /// <summary>
    /// "0100" has no more than the four characters compared and still matches, while 1200 and 0000
    /// are no form's prefix and give null.
    /// </summary>
    [Theory]
    [InlineData("110000111", "VarselForm31")]
    [InlineData("0100", "VarselForm17")]
    [InlineData("001000111", "VarselForm27")]
    [InlineData("120000111", null)]
    [InlineData("000000000", null)]
    public void FormTypeStringsMatchOnTheirFirstFourCharacters(string type, string? form) =>
        Assert.Equal(form, VarselFormType.Match(VarselFormModel.CreateAll(), type)?.GetType().Name);

    [Fact]
    public void AColumnWithTwoMarksLeavesNoNumberAndAnEmptyColumnAddsNothing()
    {
        // The third column is empty and is skipped, so the 4 moves up and no gap is left in the
        // text.
        Assert.Equal("124", VarselCells.NumberOf([([], [1]), ([], [2]), ([], []), ([], [4])]));
        // The second column holds both 3 and 5, which empties the whole number; the digits of the
        // other columns are not kept.
        Assert.Equal("", VarselCells.NumberOf([([], [1]), ([], [3, 5]), ([], [2]), ([], [4])]));
    }
}
