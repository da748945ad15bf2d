/*
 * Runs the sheet reader from photo to values: a form is rendered with a known fill, photographed
 * under simulated conditions, and read with a MarkJudge. The exam id, student number and answers
 * must then equal what was filled in. One theory takes ten random sheets of each form and
 * tolerates a refused one, but no wrong value; the others put single sheets into hard scenes. A
 * null result means the reader refused the frame, and LastFailure then supplies the message for
 * the failed assertion.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Steps;
using Korva.Teacher.Optic.Varsel;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Varsel;

public class VarselSheetReaderTests
{
    /// <summary>
    /// VarselStepsTests draws on this list too. The names must equal the class names of the
    /// reader's form models, because the theory below compares them with GetType().Name.
    /// </summary>
    public static TheoryData<string> Forms => [.. VarselSheetForm.All.Select(f => f.Name)];

    /// <summary>
    /// Spells the marks in the form of CanonicalAnswers: a lone 0 to 4 becomes A to E, so [2] gives
    /// C, and a lone 5 gives O. An empty list or several marks, such as [0, 2], give an asterisk.
    /// </summary>
    internal static string Letters(VarselFrameRead read) =>
        string.Concat(read.Answers.Select(a => a.signed is [var one] && one < 5 ? (char)('A' + one) : a.signed is [5] ? 'O' : '*'));

    [Theory]
    [MemberData(nameof(Forms))]
    public void PhotographedFormsReadTheirExamIdNumberAndAnswersOrNotAtAll(string name)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == name);
        var reader = new VarselSheetReader();
        using var judge = MarkJudge.ForMarkerSheets();
        // The fixed seed repeats the same fills and ids on each run. Both are drawn from this one
        // generator, so an extra or reordered draw changes the sheets that follow.
        var random = new Random(3);
        var read = 0;
        var failures = new List<string>();
        for (var sheet = 0; sheet < 10; sheet++)
        {
            var fill = StudentFills.ForVarsel(form, random);
            // Next excludes its upper bound, so ids run from 100001 to MaxExamId - 1.
            var examId = 100001 + random.Next(form.MaxExamId - 100001);
            using var page = VarselPageRenderer.Render(form, examId, fill);
            VarselFrameRead? result = null;
            // A sheet gets up to three frames and stops at the first that reads, as a live camera
            // would offer several tries.
            for (var frame = 0; frame < 3 && result is null; frame++)
            {
                using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Default, frame);
                result = reader.Read(photo, judge);
                if (result is null)
                    failures.Add(reader.LastFailure);
            }
            // A sheet refused in all three frames counts against the total at the end, whereas a
            // wrong value below fails the test at once.
            if (result is null)
                continue;
            using (result)
            {
                read++;
                Assert.Equal(name, result.Form.GetType().Name);
                Assert.Equal(examId, result.ExamId);
                Assert.Equal(fill.StudentNumber, result.StudentNo);
                Assert.Equal(fill.CanonicalAnswers, Letters(result));
            }
        }
        // One sheet in ten may stay unread. The message lists the reason for each refused frame,
        // including those of sheets that a later frame did read.
        Assert.True(read >= 9, $"{read} of 10 read; {string.Join(", ", failures)}");
    }

    public static TheoryData<string, string> Scenes => new()
    {
        // Without a code only the blank corner says which way up.
        { "VarselForm17", "upside down" },
        { "VarselForm31", "upside down" },
        // The paper's own edge is the larger outline there; the printed one inside it is the sheet.
        { "VarselForm19", "dark desk" },
        { "VarselForm27", "dark desk" },
        // A thin printed line softens under blur; the search must not need it crisp.
        { "VarselForm27", "blurred" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheFormIsFoundTurnedOnADarkDeskAndBlurred(string name, string scene)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == name);
        using var reader = new VarselSheetReader();
        using var judge = MarkJudge.ForMarkerSheets();
        var random = new Random(5);
        var fill = StudentFills.ForVarsel(form, random);
        using var page = VarselPageRenderer.Render(form, 100042, fill);
        // "upside down" takes the default settings, since that scene is made by turning the
        // finished photo below.
        var settings = scene switch
        {
            "dark desk" => PhotoSettings.Clean with { MinDeskTone = 0, MaxDeskTone = 30 },
            "blurred" => PhotoSettings.Clean with { MinBlur = 1.4, MaxBlur = 1.4 },
            _ => PhotoSettings.Clean,
        };
        using var photo = SheetHost.Photograph(page, fill.Seed, settings);
        // Half a turn keeps width and height, so the photo can be rotated in place.
        if (scene == "upside down")
            Cv2.Rotate(photo, photo, RotateFlags.Rotate180);

        using var result = reader.Read(photo, judge);

        Assert.True(result is not null, reader.LastFailure);
        Assert.Equal((100042, fill.StudentNumber, fill.CanonicalAnswers), (result.ExamId, result.StudentNo, Letters(result)));
    }

    [Theory]
    [InlineData(190, true)]     // a grey printed line, lost in the frame: the paper's edge is found, the line inside its cut
    [InlineData(255, false)]    // no printed line at all: the paper's cut holds no markers where the line's would
    public void AFormWhosePrintedLineIsTooFaintInTheFrameIsFoundInsideThePapersEdge(int lineGrey, bool read)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == "VarselForm27");
        using var reader = new VarselSheetReader();
        using var judge = MarkJudge.ForMarkerSheets();
        var fill = StudentFills.ForVarsel(form, new Random(7));
        using var page = VarselPageRenderer.Render(form, 100042, fill);
        var outline = page.ToPx(VarselPageRenderer.Outline(form));
        // The outline is converted from page units to whole pixels so that the repainting below
        // lands on the printed line.
        var line = new Rect((int)Math.Round(outline.X), (int)Math.Round(outline.Y), (int)Math.Round(outline.Width), (int)Math.Round(outline.Height));
        // The stroke is two pixels wider than the printed one, so no dark rim of the old line is
        // left beside the new grey.
        Cv2.Rectangle(page.Image, line, Scalar.All(lineGrey), Math.Max(1, page.Px(VarselPageRenderer.OutlineStrokeMm)) + 2, LineTypes.AntiAlias);
        // The near-black desk gives the paper's own edge strong contrast, which leaves it as the
        // outline to find when the printed line is too faint.
        using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Clean with { MinDeskTone = 0, MaxDeskTone = 30 });

        using var result = reader.Read(photo, judge);

        // Covers both rows: with the line painted out at 255 the reader must return null, so a
        // sheet accepted from the paper's edge alone would fail here.
        Assert.True(read == (result is not null), reader.LastFailure);
        if (result is not null)
            Assert.Equal((100042, fill.StudentNumber, fill.CanonicalAnswers), (result.ExamId, result.StudentNo, Letters(result)));
    }
}
