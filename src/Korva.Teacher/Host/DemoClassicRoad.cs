using Korva.Sheets.Pages.Classic;

namespace Korva.Teacher.Host;

/// <summary>
/// A classic demo test the virtual camera can film: its id, optic type, the code the demo service seeds for it
/// (institution, exam type, test id, optic type, check digit), the title on its QR page and the students whose
/// filled sheets follow.
/// </summary>
public sealed record DemoClassicRoad(int TestId, string OpticCode, string Code, string Title, string[] Students)
{
    public ClassicSheetLayout Layout() => ClassicSheetLayout.For(ClassicPageDesigns.Find(OpticCode)!);
}
