using Korva.Sheets.Output;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic.Classic;
using Korva.Teacher.Optic.Varsel;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Varsel;

public class VarselSheetReaderTests
{
    public static TheoryData<string> Forms => [.. VarselSheetForm.All.Select(f => f.Name)];

    internal static string Letters(VarselFrameRead read) =>
        string.Concat(read.Answers.Select(a => a.signed is [var one] && one < 5 ? (char)('A' + one) : a.signed is [5] ? 'O' : '*'));

    [Theory]
    [MemberData(nameof(Forms))]
    public void PhotographedFormsReadTheirExamIdNumberAndAnswersOrNotAtAll(string name)
    {
        var form = VarselSheetForm.All.Single(f => f.Name == name);
        var reader = new VarselSheetReader();
        using var judge = new BubbleJudge();
        var random = new Random(3);
        var read = 0;
        var failures = new List<string>();
        for (var sheet = 0; sheet < 10; sheet++)
        {
            var fill = StudentFills.ForVarsel(form, random);
            var examId = 100001 + random.Next(form.MaxExamId - 100001);
            using var page = VarselPageRenderer.Render(form, examId, fill);
            VarselFrameRead? result = null;
            for (var frame = 0; frame < 3 && result is null; frame++)
            {
                using var photo = SheetHost.Photograph(page, fill.Seed, PhotoSettings.Default, frame);
                result = reader.Read(photo, judge);
                if (result is null)
                    failures.Add(reader.LastFailure);
            }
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
        Assert.True(read >= 9, $"{read} of 10 read; {string.Join(", ", failures)}");
    }
}
