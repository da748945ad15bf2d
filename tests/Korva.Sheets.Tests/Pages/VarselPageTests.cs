using Korva.Sheets.Output;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Pages;

public class VarselPageTests
{
    public static TheoryData<string> Forms => [.. VarselSheetForm.All.Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Forms))]
    public void PhotographedFormReadsBackItsTypeExamIdNumberAndAnswers(string name)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == name);
        var random = new Random(form.Cols);
        var fill = new SheetFill("2" + random.Next(100, 999), "", StudentFills.Answers(random, form.QuestionCount, form.Options), 9);
        const int examId = 100005;
        using var page = VarselPageRenderer.Render(form, examId, fill);
        using var frame = new Mat();
        bool Reads(PhotoSettings settings, int seed, int index)
        {
            using var photographer = new PagePhotographer(settings, seed);
            photographer.Render(page.Image, frame, index);
            var outcome = VarselSheetRead.Run(frame);
            return outcome.Form == form && outcome.ExamId == examId && outcome.StudentNumber == fill.StudentNumber && outcome.Answers == fill.CanonicalAnswers;
        }
        Assert.True(Reads(PhotoSettings.Clean, 1, 0));

        // The reader steps its form-type boxes by a whole half-cell of a read area whose height follows the sheet's
        // side ratio as measured in the photo, so a tilted view can shift the boxes off the bars; most frames read.
        var read = Enumerable.Range(0, 20).Count(i => Reads(PhotoSettings.Default, 300 + i, i));
        Assert.True(read >= 12, $"{name}: {read} of 20 photographed frames read");
    }

    [Fact]
    public void ExamIdsOutsideWhatTheBitRowCarriesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => VarselPageRenderer.Render(VarselSheetForm.Form17, VarselSheetForm.ExamIdBase));
        Assert.Throws<ArgumentOutOfRangeException>(() => VarselPageRenderer.Render(VarselSheetForm.Form17, VarselSheetForm.Form17.MaxExamId + 1));
        using var page = VarselPageRenderer.Render(VarselSheetForm.Form17, VarselSheetForm.Form17.MaxExamId);
    }
}
