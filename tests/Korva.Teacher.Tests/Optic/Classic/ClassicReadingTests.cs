/*
 * Reads rendered and photographed classic sheets through the whole reader: finding the corner
 * markers, straightening the sheet, looking the exam up and grading it. Host swaps the exam lookup
 * for one that answers at once and notes the id. A test then calls Start with the sheet's code and
 * hands over photos with ReadFrame, which finishes its work before it returns, or uses
 * UpdateRender, whose search and grading end in later frames. SheetCut, Markers, CurrentExam and
 * StudentNo tell how far the reader came. State stays in the reader between frames, so tests that
 * go on to another sheet clear it first.
 */
using Korva.Forms.Classic;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Classic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Classic;

[Collection(EngineAppCollection.Name)]
public class ClassicReadingTests
{
    public static TheoryData<string> Codes => [.. ClassicPageDesigns.Codes];

    /// <summary>
    /// The option count comes from the optic type, because grading refuses an exam whose count
    /// differs from the sheet's. The code must be a known type, or Find gives null and this throws.
    /// </summary>
    private static ExamData Exam(string opticCode, string key) => new()
    {
        status = true, Id = 4567, TurId = 1, Adi = "Deneme", CevapAnahtari = key,
        SecenekSayisi = ClassicOpticTypes.Find(opticCode)!.Options,
    };

    private static SheetHost Host(string opticCode, List<int> lookedUp)
    {
        var host = new SheetHost();
        // The stub calls back before it returns, so a ReadFrame that cuts a sheet can also grade
        // it in the same call. The key is as long as the type has questions, so each printed
        // question is graded.
        host.Reader.TestByIdLookup = (id, answer) =>
        {
            lookedUp.Add(id);
            answer(Exam(opticCode, new string('a', ClassicOpticTypes.Find(opticCode)!.Questions)));
        };
        return host;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void PhotographedSheetsOfEveryPrintedCodeReadTheirAnswersOrNotAtAll(string opticCode)
    {
        var lookedUp = new List<int>();
        using var host = Host(opticCode, lookedUp);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var code = ClassicCodes.Test(opticCode, 4201);
        // One seeded generator serves all ten sheets, so they differ from each other but are the
        // same in each run.
        var random = new Random(7);
        var read = 0;
        for (var sheet = 0; sheet < 10; sheet++)
        {
            var fill = StudentFills.ForClassic(layout, random);
            using var page = ClassicPageRenderer.Render(layout, code, fill);
            host.Start(code);
            // The host is used for all ten sheets. Without this, the answers of the sheet before
            // would pass for a read of this one.
            host.Reader.CurrentExam = null;
            // Up to three photos are tried, each with its own frame index, and the loop ends as
            // soon as the sheet is straightened.
            for (var frame = 0; frame < 3 && !host.Reader.SheetCut; frame++)
            {
                using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Default, frame);
                host.Reader.ReadFrame(photo);
            }
            // A sheet that was not read is passed over and only lowers the count checked at the
            // end. One that was read must be right in every answer.
            if (host.Reader.CurrentExam?.studentAnswer is not { Length: > 0 } answers)
                continue;
            read++;
            var expected = ClassicPageRenderer.Expected(layout, fill);
            Assert.Equal(expected.Answers, answers);
            // The number grid's read is the fill's number; a sheet without one reads none.
            Assert.Equal(expected.StudentNumber, host.Reader.StudentNo);
            Assert.Equal(opticCode, host.Reader.CurrentExam.OptikKodu);
        }
        // Each read sheet asked for its exam once, and a sheet that was not read asked for none.
        // The id is the one put into the code.
        Assert.Equal(read, lookedUp.Count);
        Assert.All(lookedUp, id => Assert.Equal(4201, id));
        Assert.True(read >= 9, $"{read} of 10 sheets read");
    }

    public static TheoryData<string, string> HardScenes => new()
    {
        // The far corner markers leave the windows the code's projection draws around them.
        { "21", "tilted" },
        { "76", "tilted" },
        { "22", "small and far" },
        { "11", "small and far" },
    };

    [Theory]
    [MemberData(nameof(HardScenes))]
    public void TiltedAndSmallFarSheetsAreStraightenedByTheirMarkersAndReadRightOrNotAtAll(string opticCode, string scene)
    {
        using var host = Host(opticCode, []);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var code = ClassicCodes.Test(opticCode, 4201);
        // Any scene name other than "tilted" gets the small and far settings, so a new scene needs
        // a branch of its own here.
        var settings = scene == "tilted"
            ? PhotoSettings.Default with { MaxTilt = 0.15, MaxRotationDegrees = 10 }
            : PhotoSettings.Default with { MinCoverage = 0.5, MaxCoverage = 0.7, MaxOffset = 0.12, MaxTilt = 0.1 };
        var random = new Random(17);
        var read = 0;
        for (var sheet = 0; sheet < 10; sheet++)
        {
            var fill = StudentFills.ForClassic(layout, random);
            using var page = ClassicPageRenderer.Render(layout, code, fill);
            host.Start(code);
            host.Reader.CurrentExam = null;
            // This loop ends on answers, not on SheetCut, so a sheet that was straightened but
            // gave no answers gets another photo.
            for (var frame = 0; frame < 3 && host.Reader.CurrentExam?.studentAnswer is not { Length: > 0 }; frame++)
            {
                using var photo = SheetHost.Photograph(page, fill.Seed, settings, frame);
                host.Reader.ReadFrame(photo);
            }
            if (host.Reader.CurrentExam?.studentAnswer is not { Length: > 0 } answers)
                continue;
            read++;
            Assert.Equal(ClassicPageRenderer.Expected(layout, fill).Answers, answers);
        }
        // These views are harder, so three of ten sheets may stay unread, but a wrong answer still
        // fails at once.
        Assert.True(read >= 7, $"{read} of 10 sheets read");
    }

    [Theory]
    [InlineData("40", 39)]
    [InlineData("40", 44)]
    [InlineData("57", 37)]
    public void ATiltedSheetWhoseSmallMarkersRoundOffAsABubbleDoesIsStillStraightenedAndReadRight(string opticCode, int seed) =>
        // Kit sheets of the tilted profile whose far markers the threshold rounds until they fill their box no
        // better than a filled bubble, and whose code's projection misses them by more than a bubble's pitch.
        StraightensTiltedSheetAndReadsItRight(opticCode, seed);

    [Theory]
    [InlineData("57", 7)]
    [InlineData("57", 12)]
    [InlineData("83", 12)]
    [InlineData("11", 34)]
    public void ASheetTiltedSoHardThatItsFarMarkerLiesBehindBubblesIsStraightenedByTheOtherCornersView(string opticCode, int seed) =>
        // Kit sheets of the tilted profile whose far corner marker lies further from where the code's own view puts it
        // than the bubbles nearest that place: every marker is found only where the other three and the code put it.
        StraightensTiltedSheetAndReadsItRight(opticCode, seed);

    /// <summary>
    /// Makes one kit sheet from the seed and gives the reader a single photo of it. There is no
    /// second try and no share of misses allowed, so each seed listed above must be straightened
    /// and read right from that one frame.
    /// </summary>
    private static void StraightensTiltedSheetAndReadsItRight(string opticCode, int seed)
    {
        using var host = Host(opticCode, []);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var code = ClassicCodes.Test(opticCode, 4201);
        var (image, truth) = SheetBatch.MakeClassic(layout, code, new Random(seed), SheetProfiles.Find("tilted"));
        using (image)
        using (var frame = new Mat())
        {
            // The kit's image is BGR, while the reader takes RGBA as the camera delivers it.
            Cv2.CvtColor(image, frame, ColorConversionCodes.BGR2RGBA);
            host.Start(code);
            host.Reader.ReadFrame(frame);
        }
        Assert.True(host.Reader.SheetCut);
        Assert.Equal(truth.Answers, host.Reader.CurrentExam?.studentAnswer);
    }

    /// <summary>
    /// A space is a column left unmarked. A gap at the front is dropped, so " 801" reads "801", but
    /// one inside stays, so "18 1" keeps its space. The second value is the zero-based column that
    /// gets an extra mark, or -1 for none.
    /// </summary>
    [Theory]
    [InlineData("1801", -1, "1801")]
    [InlineData("1801", 1, "")]
    [InlineData(" 801", -1, "801")]
    [InlineData("18 1", -1, "18 1")]
    public void ThePrintedNumberGridIsReadWithItsGapsAndASecondMarkInAColumnLeavesNoNumber(string filled, int secondMarkColumn, string expected)
    {
        var lookedUp = new List<int>();
        using var host = Host("40", lookedUp);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("40")!);
        var code = ClassicCodes.Test("40", 4204);
        var fill = StudentFills.ForClassic(layout, new Random(3)) with { StudentNumber = filled };
        using var page = ClassicPageRenderer.Render(layout, code, fill);
        if (secondMarkColumn >= 0)
        {
            // A 3 pencilled beside the second column's digit.
            var (scale, origin) = ClassicPageRenderer.Placement(layout);
            // The bubble's layout position is scaled and moved to its place on the page, then
            // turned into pixels. In column 1 the fill already marks the 8 of "1801", so the 3
            // makes two marks there.
            var digit = layout.StudentNumberColumns[secondMarkColumn][3];
            var at = page.ToPx(origin.X + digit.X * scale, origin.Y + digit.Y * scale);
            Cv2.Circle(page.Image, new Point((int)at.X, (int)at.Y), (int)page.ToPx(layout.BubbleRadius * scale * 0.9), Scalar.All(40), -1);
        }
        host.Start(code);
        for (var frame = 0; frame < 3 && !host.Reader.SheetCut; frame++)
        {
            using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Default, frame);
            host.Reader.ReadFrame(photo);
        }
        // The spoilt number must not cost the student the answers, so they are checked in the case
        // with two marks as well.
        Assert.Equal(ClassicPageRenderer.Expected(layout, fill).Answers, host.Reader.CurrentExam?.studentAnswer);
        Assert.Equal(expected, host.Reader.StudentNo);
        // The renderer's expectation knows only the fill and not the circle drawn afterwards, so
        // the two agree only when no second mark was added.
        if (secondMarkColumn < 0)
            Assert.Equal(expected, ClassicPageRenderer.Expected(layout, fill).StudentNumber);
    }

    [Fact]
    public void ACodeWithoutALayoutIsNotReadAndAsksForARetry()
    {
        var lookedUp = new List<int>();
        using var host = Host("21", lookedUp);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("21")!);
        // Optic type 31 is a classic code the asset has no layout for.
        var code = ClassicCodes.Test("31");
        // The page is drawn with type 21's layout and only its code says 31, so the sheet itself
        // has all its markers and it is the missing layout that stops the read.
        using var page = ClassicPageRenderer.Render(layout, code, new SheetFill("", "", "ABCDE", 3));
        using var photo = SheetHost.Photograph(page, 3, PhotoSettings.Clean);
        host.Start(code);
        host.Reader.ReadFrame(photo);
        host.Reader.ReadFrame(photo);
        Assert.Null(host.Reader.ClassicOpticalForm);
        Assert.False(host.Reader.SheetCut);
        Assert.Empty(lookedUp);
        Assert.Null(ClassicLayouts.GetOpticForm("31"));
        // The same call finds type 21, so the null above belongs to type 31 and not to a lookup
        // that finds nothing at all.
        Assert.NotNull(ClassicLayouts.GetOpticForm("21"));
    }

    [Fact]
    public void CornerMarkersFoundInDifferentFramesCountTogetherUntilAReset()
    {
        var lookedUp = new List<int>();
        using var host = Host("21", lookedUp);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("21")!);
        var code = ClassicCodes.Test("21");
        var fill = new SheetFill("", "", "ABCDEABCDEABCDEABCDE", 5);
        // The two pages lack opposite markers: this one the bottom right, the next the top left.
        // Each photo alone shows three, and together they show all four.
        using var covered = Covering(layout, code, fill, bottomRight: true);
        using var otherCovered = Covering(layout, code, fill, bottomRight: false);
        using var page = ClassicPageRenderer.Render(layout, code, fill);
        using var first = SheetHost.Photograph(covered, 5, PhotoSettings.Clean);
        using var second = SheetHost.Photograph(otherCovered, 5, PhotoSettings.Clean);

        host.Start(code);
        host.Reader.ReadFrame(first);
        // The last entry is the bottom right marker, the one covered in this photo.
        Assert.Equal([true, true, true, false], host.Reader.Markers);
        host.Reader.ReadFrame(second);
        Assert.True(host.Reader.MarkerState);
        // Every marker is known, but the second straightening needs all four in one frame.
        Assert.False(host.Reader.SheetCut);

        host.Reader.Reset();
        Assert.Equal([false, false, false, false], host.Reader.Markers);
        // The same photo as at the start now finds three markers again. Had the reset kept the
        // fourth from before, MarkerState would be true.
        host.Reader.ReadFrame(first);
        Assert.False(host.Reader.MarkerState);
    }

    [Fact]
    public void ALiveFrameIsSearchedBesideTheUiAndJudgedInALaterFrameUnlessAResetCameMeanwhile()
    {
        var lookedUp = new List<int>();
        using var host = Host("21", lookedUp);
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("21")!);
        var code = ClassicCodes.Test("21", 4201);
        var fill = new SheetFill("", "", "ABCDEABCDEABCDEABCDE", 5);
        using var page = ClassicPageRenderer.Render(layout, code, fill);
        using var covered = Covering(layout, code, fill, bottomRight: true);
        using var photo = SheetHost.Photograph(page, 5, PhotoSettings.Clean);
        using var coveredPhoto = SheetHost.Photograph(covered, 5, PhotoSettings.Clean);
        host.Start(code);

        // The reader's frame is taken from a caller, then handed to the camera's per-frame step as a live one.
        Assert.True(host.Read(photo));
        // The attempt is cleared but the frame stays with the reader, so UpdateRender has a
        // picture to search and whatever is found from here on comes from the live path.
        host.Reader.Reset();
        host.Reader.CurrentExam = null;
        host.Reader.UpdateRender();
        // UpdateRender only starts the search. Its result is taken up in a later step, so the
        // sheet cannot be cut yet.
        Assert.False(host.Reader.SheetCut);
        // The search, then the grading, each end in a later frame.
        Assert.True(host.StepUntil(() => host.Reader.CurrentExam?.studentAnswer is { Length: > 0 }));
        Assert.True(host.Reader.SheetCut);
        Assert.Equal(ClassicPageRenderer.Expected(layout, fill).Answers, host.Reader.CurrentExam?.studentAnswer);
        // One lookup comes from the direct read at the start and one from the live read.
        Assert.Equal([4201, 4201], lookedUp);

        // The markers a live search found count, unless the attempt was reset while it ran.
        host.Reader.ReadFrame(coveredPhoto);
        // This reset wipes the three markers the direct read has just found, so those seen after
        // the search can only be the live search's own.
        host.Reader.Reset();
        host.Reader.UpdateRender();
        Assert.True(host.StepUntil(() => !host.Reader.SheetSearchRunning));
        Assert.Equal([true, true, true, false], host.Reader.Markers);
        host.Reader.Reset();
        host.Reader.UpdateRender();
        // The search has to be running when the reset comes. Otherwise the reset would fall
        // outside it, and the empty markers below would show nothing about dropped results.
        Assert.True(host.Reader.SheetSearchRunning);
        host.Reader.Reset();
        // The reset does not have to stop the search: it may run to its end, but the markers it
        // found must not be taken over.
        Assert.True(host.StepUntil(() => !host.Reader.SheetSearchRunning));
        Assert.Equal([false, false, false, false], host.Reader.Markers);
        Assert.False(host.Reader.SheetCut);
    }

    [Fact]
    public void AStraighteningMessageIsShownOnceWhileItsConditionLasts()
    {
        var lookedUp = new List<int>();
        using var host = Host("21", lookedUp);
        var notes = new NotificationCount();
        host.Reader.Host = notes;
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find("21")!);
        var code = ClassicCodes.Test("21");
        using var covered = Covering(layout, code, new SheetFill("", "", "ABCDE", 5), bottomRight: true);
        using var photo = SheetHost.Photograph(covered, 5, PhotoSettings.Clean);
        host.Start(code);
        // All five frames lack the same marker, so the condition never ends between them and the
        // hint must appear once, not five times.
        for (var frame = 0; frame < 5; frame++)
            host.Reader.ReadFrame(photo);
        Assert.Equal([ClassicReadUtils.FitHint], notes.Shown);
    }

    /// <summary>
    /// The columns are the optic code, the exam's option count, whether the lookup finds the exam,
    /// and the message expected.
    /// </summary>
    public static TheoryData<string, int, bool, string> Refusals => new()
    {
        // An exam of four options on a five-option sheet would shift every answer after the first question.
        { "21", 4, true, OMRUtilsOriginal.OptionCount },
        { "21", 0, true, OMRUtilsOriginal.NoOptions },
        { "21", 5, false, ClassicReadUtils.NotFoundExam },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AStraightenedSheetThatCannotBeGradedRightTellsTheTeacherWhyAndRecordsNothing(string opticCode, int options, bool found, string shown)
    {
        using var host = new SheetHost();
        var notes = new NotificationCount();
        host.Reader.Host = notes;
        var exam = Exam(opticCode, new string('a', 20));
        exam.SecenekSayisi = options;
        // A missing exam is still answered, with an ExamData whose status is false, so the
        // callback runs in both cases.
        host.Reader.TestByIdLookup = (_, answer) => answer(found ? exam : new ExamData { status = false });
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var code = ClassicCodes.Test(opticCode, 4201);
        var fill = new SheetFill("", "", "ABCDEABCDEABCDEABCDE", 5);
        using var page = ClassicPageRenderer.Render(layout, code, fill);
        using var photo = SheetHost.Photograph(page, 5, PhotoSettings.Clean);
        host.Start(code);
        host.Reader.ReadFrame(photo);

        // The sheet was straightened, so the refusal comes from the exam or the grading and not
        // from a failed corner search.
        Assert.True(host.Reader.SheetCut);
        // The message may come as a notification or as a popup; either will do.
        Assert.Contains(shown, notes.Shown.Concat(notes.Popups));
        Assert.True(string.IsNullOrEmpty(host.Reader.CurrentExam?.studentAnswer));
        Assert.Null(host.Reader.ClassicAnswers);
        Assert.DoesNotContain(OpticReadEvent.ShowForm, notes.Events);
    }

    // Counts the notifications, popups and events a reader raises; everything else is let be.
    private sealed class NotificationCount : IReaderHost
    {
        public List<string?> Shown { get; } = [];

        public List<string> Popups { get; } = [];

        public List<OpticReadEvent> Events { get; } = [];

        public void Dispatch(OpticReadEvent key, object? payload = null) => Events.Add(key);

        public void ShowTopNotification(string? text, float? seconds = null) => Shown.Add(text);

        /// <summary>
        /// Neither callback is called, so whatever the reader would do after the teacher's tap does
        /// not happen in these tests.
        /// </summary>
        public void ShowPopup(string message, string okText, Action onOk, string? cancelText = null, Action? onCancel = null) => Popups.Add(message);

        /// <summary>
        /// Returning the key as the text lets the tests compare against the reader's own constants
        /// without a language table.
        /// </summary>
        public string GetText(string key) => key;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(-90)]
    [InlineData(180)]
    public void TheLayoutIsProjectedByTheTurnOfTheCodesTopEdge(double degrees)
    {
        using var search = new ClassicSheetSearch();
        var form = ClassicLayouts.GetOpticForm("21")!;
        // The sheet as the frame shows it: scaled by 0.6, turned and moved.
        var a = degrees / 180 * Math.PI;
        // Scales and turns a layout point about the origin, then moves it by (320, 240). At 90
        // degrees the point (100, 0) lands at (320, 300).
        Point2f Seen(Point2f p) => new((float)(320 + 0.6 * (p.X * Math.Cos(a) - p.Y * Math.Sin(a))), (float)(240 + 0.6 * (p.X * Math.Sin(a) + p.Y * Math.Cos(a))));
        // Only two of the code's points are given. The turn, the scale and all other positions
        // must follow from the line between them, which is why q3 and the outer corners are
        // checked.
        var dto = ClassicReadUtils.CalculateRotatedCoordinates(search, form, Seen(form.q1), Seen(form.q2));
        // Half the side of the window around a corner marker, in layout units. The outer points
        // lie this far beyond o1 and o3 on both axes, and the offset is added before the turn, so
        // it turns with the sheet.
        var r = form.CornerEff * 0.5f * form.RoiSize;
        Assert.Equal(0.6, search.ScaleDiff, 3);
        AssertNear(Seen(form.q3), dto.q3);
        AssertNear(Seen(new Point2f(form.o1.X - r, form.o1.Y - r)), dto.o1Out);
        AssertNear(Seen(new Point2f(form.o3.X + r, form.o3.Y + r)), dto.o3Out);
    }

    /// <summary>
    /// The allowance of 0.05 pixel takes up the rounding of float coordinates.
    /// </summary>
    private static void AssertNear(Point2f expected, Point2f actual) =>
        Assert.True(expected.DistanceTo(actual) < 0.05, $"{expected} vs {actual}");

    // The sheet with one corner marker pasted over with paper.
    private static PrintPage Covering(ClassicSheetLayout layout, string code, SheetFill fill, bool bottomRight)
    {
        var page = ClassicPageRenderer.Render(layout, code, fill);
        var (scale, origin) = ClassicPageRenderer.Placement(layout);
        var m = layout.MarkerSize;
        // The marker's top left point in layout units: one marker size in from the far edges, or
        // the layout's origin.
        var corner = bottomRight ? new Point2d(layout.LayoutSize.Width - m, layout.LayoutSize.Height - m) : new Point2d(0, 0);
        var tl = page.ToPx(origin.X + (corner.X - 2) * scale, origin.Y + (corner.Y - 2) * scale);
        // The patch starts 2 units before the marker and is 4 units wider than it, so it reaches 2
        // units past it on each side and leaves no edge to be found. The caller disposes the page.
        var side = page.ToPx((m + 4) * scale);
        Cv2.Rectangle(page.Image, new Rect((int)tl.X, (int)tl.Y, (int)side, (int)side), Scalar.All(255), -1);
        return page;
    }
}
