using Korva.DemoService.Exams;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;

namespace Korva.Teacher.Host;

/// <summary>
/// The demo tests the virtual camera can film, one per sheet family: the FMT test 4101, the classic test 4201
/// (optic type 21, grade 7) and the marked-form test 4301 (form 17, exam id 100123, grade 8). A classic road
/// starts with the test's QR page, a marked-form road with a filled form, which the code reader reads for its
/// exam id; then each road shows the filled sheets of its class's first three students.
/// </summary>
public static class DemoReadingRoads
{
    public const int FmtTest = DemoRoadPages.TestId;
    public const int ClassicTest = 4201;
    public const int VarselTest = 4301;
    public const string ClassicOpticCode = "21";
    public const int VarselExamId = 100123;

    // The codes the demo service seeds for the two tests: institution, exam type, test id, optic type, check digit.
    public const string ClassicCode = "03410004201218";
    public const string VarselCode = "03420004301175";
    public static readonly string[] ClassicStudents = ["1701", "1702", "1703"];

    public static IReadOnlyList<int> Tests { get; } = [FmtTest, ClassicTest, VarselTest];

    public static List<PageScene> Pages(int testId, int seed = 1) => testId switch
    {
        ClassicTest => Classic(seed),
        VarselTest => Varsel(seed),
        _ => DemoRoadPages.Build(seed),
    };

    /// <summary>What the class's students mark on the classic test, in <see cref="ClassicStudents"/> order.</summary>
    public static List<SheetFill> ClassicFills(int seed = 1)
    {
        var layout = ClassicLayout();
        var random = new Random(seed);
        return [.. ClassicStudents.Select(_ => MostlyRight(StudentFills.ForClassic(layout, random), ClassicTest, layout.OptionsPerQuestion, random))];
    }

    /// <summary>What the class's students mark on the marked-form test, in <see cref="DemoRoadPages.StudentNumbers"/> order.</summary>
    public static List<SheetFill> VarselFills(int seed = 1)
    {
        var random = new Random(seed);
        return [.. DemoRoadPages.StudentNumbers.Select(number =>
            MostlyRight(StudentFills.ForVarsel(VarselSheetForm.Form17, random) with { StudentNumber = number }, VarselTest, VarselSheetForm.Form17.Options, random))];
    }

    public static ClassicSheetLayout ClassicLayout() => ClassicSheetLayout.For(ClassicPageDesigns.Find(ClassicOpticCode)!);

    private static List<PageScene> Classic(int seed)
    {
        var layout = ClassicLayout();
        var pages = new List<PageScene> { PageScene.QrPage(ClassicCode, "Tam Sayılar Testi", seed) };
        var fills = ClassicFills(seed);
        for (var i = 0; i < fills.Count; i++)
            pages.Add(new PageScene(ClassicPageRenderer.Render(layout, ClassicCode, fills[i], title: $"CEVAP KAĞIDI  {ClassicStudents[i]}"), seed + i + 1));
        return pages;
    }

    private static List<PageScene> Varsel(int seed)
    {
        var fills = VarselFills(seed);
        var pages = new List<PageScene> { new(VarselPageRenderer.Render(VarselSheetForm.Form17, VarselExamId, fills[0]), seed) };
        for (var i = 0; i < fills.Count; i++)
            pages.Add(new PageScene(VarselPageRenderer.Render(VarselSheetForm.Form17, VarselExamId, fills[i]), seed + i + 1));
        return pages;
    }

    // A class that studied gets most questions right; the demo service keys its seeded tests by test id.
    private static SheetFill MostlyRight(SheetFill fill, int testId, int options, Random random)
    {
        var key = AnswerKeys.Generate(testId, fill.Answers.Length, options);
        return fill with
        {
            Answers = string.Concat(fill.Answers.Select((answer, i) => SheetFill.IsEmptyAnswer(answer) || random.NextDouble() < 0.25 ? answer : key[i])),
        };
    }
}
