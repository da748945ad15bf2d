using Korva.Forms.Classic;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Photo;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic.Classic;

[Collection(EngineAppCollection.Name)]
public class ClassicReadingTests
{
    public static TheoryData<string> Codes => [.. ClassicPageDesigns.Codes];

    private static ExamData Exam(string opticCode, string key) => new()
    {
        status = true, Id = 4567, TurId = 1, Adi = "Deneme", CevapAnahtari = key,
        SecenekSayisi = ClassicOpticTypes.Find(opticCode)!.Options,
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void PhotographedSheetsOfEveryPrintedCodeReadTheirAnswersOrNotAtAll(string opticCode)
    {
        using var rig = new SheetRig();
        var layout = ClassicSheetLayout.For(ClassicPageDesigns.Find(opticCode)!);
        var code = ClassicCodes.Test(opticCode);
        var key = new string('A', layout.QuestionCount);
        int? lookedUp = null;
        rig.Reader.TestByIdLookup = (id, answer) =>
        {
            lookedUp = id;
            answer(Exam(opticCode, key));
        };
        var random = new Random(7);
        var read = 0;
        for (var sheet = 0; sheet < 6; sheet++)
        {
            var fill = StudentFills.ForClassic(layout, random);
            using var page = ClassicPageRenderer.Render(layout, code, fill);
            rig.Start(code);
            rig.Reader.CurrentExam = null;
            for (var frame = 0; frame < 4 && rig.Reader.CurrentExam?.studentAnswer is not { Length: > 0 }; frame++)
            {
                using var photo = SheetRig.Photograph(page, fill.Seed, PhotoSettings.Default, frame);
                rig.Reader.ReadFrame(photo);
            }
            if (rig.Reader.CurrentExam?.studentAnswer is not { Length: > 0 } answers)
                continue;
            read++;
            Assert.Equal(ClassicPageRenderer.Expected(layout, fill).Answers, answers);
            Assert.Equal(opticCode, rig.Reader.CurrentExam.OptikKodu);
        }
        Assert.Equal(4567, lookedUp);
        Assert.True(read >= 4, $"{read} of 6 sheets read");
    }
}
