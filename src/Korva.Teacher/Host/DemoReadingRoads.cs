using Korva.DemoService.Exams;
using Korva.Sheets.Output;
using Korva.Sheets.Pages;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Varsel;
using Korva.Sheets.Photo;

namespace Korva.Teacher.Host;

/// <summary>
/// The demo tests the virtual camera can film: the FMT test 4101, the classic tests 4201 (optic type 21, grade 7)
/// and 4204 (optic type 40 with a student-number grid, grade 8) and the marked-form test 4301 (form 17, exam id
/// 100123, grade 8). A classic road starts with the test's QR page, a marked-form road with a filled form, which
/// the code reader reads for its exam id; then each road shows the filled sheets of its class's first three students.
/// </summary>
public static class DemoReadingRoads
{
    public const int FmtTest = DemoRoadPages.TestId;
    public const int ClassicTest = 4201;
    public const int NumberedClassicTest = 4204;
    public const int VarselTest = 4301;
    public const string ClassicOpticCode = "21";
    public const int VarselExamId = 100123;

    // The codes the demo service seeds for the two tests: institution, exam type, test id, optic type, check digit.
    public const string ClassicCode = "03410004201218";
    public const string VarselCode = "03420004301175";
    public static readonly string[] ClassicStudents = ["1701", "1702", "1703"];

    private static readonly DemoClassicRoad[] ClassicRoads =
    [
        new(ClassicTest, ClassicOpticCode, ClassicCode, "Tam Sayılar Testi", ClassicStudents),
        // The sheet's number grid names its student: the picker opens on them.
        new(NumberedClassicTest, "40", "03410004204402", "Dönem Sonu Genel Deneme", DemoRoadPages.StudentNumbers),
    ];

    public static IReadOnlyList<int> Tests { get; } = [FmtTest, ClassicTest, NumberedClassicTest, VarselTest];

    public static List<PageScene> Pages(int testId, int seed = 1) => testId switch
    {
        ClassicTest or NumberedClassicTest => Classic(ClassicRoad(testId), seed),
        VarselTest => Varsel(seed),
        _ => DemoRoadPages.Build(seed),
    };

    /// <summary>The classic road of <paramref name="testId"/> (4201 or 4204).</summary>
    public static DemoClassicRoad ClassicRoad(int testId = ClassicTest) => ClassicRoads.Single(r => r.TestId == testId);

    /// <summary>What the class's students mark on a classic test, in the road's student order; a number grid carries their numbers.</summary>
    public static List<SheetFill> ClassicFills(int testId = ClassicTest, int seed = 1)
    {
        var road = ClassicRoad(testId);
        var layout = road.Layout();
        var random = new Random(seed);
        return [.. road.Students.Select(number =>
        {
            var fill = MostlyRight(StudentFills.ForClassic(layout, random), testId, layout.OptionsPerQuestion, random);
            return layout.StudentNumberColumns.Count > 0 ? fill with { StudentNumber = number } : fill;
        })];
    }

    /// <summary>What the class's students mark on the marked-form test, in <see cref="DemoRoadPages.StudentNumbers"/> order.</summary>
    public static List<SheetFill> VarselFills(int seed = 1)
    {
        var random = new Random(seed);
        return [.. DemoRoadPages.StudentNumbers.Select(number =>
            MostlyRight(StudentFills.ForVarsel(VarselSheetForm.Form17, random) with { StudentNumber = number }, VarselTest, VarselSheetForm.Form17.Options, random))];
    }

    private static List<PageScene> Classic(DemoClassicRoad road, int seed)
    {
        var layout = road.Layout();
        var pages = new List<PageScene> { PageScene.QrPage(road.Code, road.Title, seed) };
        var fills = ClassicFills(road.TestId, seed);
        for (var i = 0; i < fills.Count; i++)
            pages.Add(new PageScene(ClassicPageRenderer.Render(layout, road.Code, fills[i], title: $"CEVAP KAĞIDI  {road.Students[i]}"), seed + i + 1));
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
