/*
 * Yields the demo pages lazily, each one built only when the consumer asks for it. The same seed
 * gives the same fills and scene seeds again.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Photo;

namespace Korva.Teacher.Host;

/// <summary>What the virtual camera films in a demo: a test's QR page, then a few filled answer sheets.</summary>
public static class CameraDemoPages
{
    private const string DemoTemplate = "105";
    private const int DemoSheets = 3;

    public static IEnumerable<PageScene> Build(int seed = 1)
    {
        var template = Path.Combine(AppContext.BaseDirectory, "Data", "FMT", DemoTemplate + ".txt");
        // Comes before the file check, so the QR page is available even where the template is
        // missing.
        yield return PageScene.QrPage(FmtCodes.Test(DemoTemplate, "A"), "Deneme Sınavı", seed);
        if (!File.Exists(template))
        {
            yield break;
        }

        var layout = FmtSheetLayout.Load(template);
        var random = new Random(seed);
        for (var student = 1; student <= DemoSheets; student++)
        {
            var code = FmtCodes.Test(layout.Name, "A", studentDbId: student);
            // With seed 1 the QR page uses 1 and the sheets 2, 3 and 4.
            yield return new PageScene(FmtPageRenderer.Render(layout, code, StudentFills.ForFmt(layout, random)), seed + student);
        }
    }
}
