/*
 * Renders randomly filled sheets of five templates, photographs them and checks that the reader
 * returns the student number, booklet and answers that were filled in. One host reads the four
 * sheets of a template in turn, so its state is reset before each.
 */
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;

namespace Korva.Teacher.Tests.Optic;

[Collection(EngineAppCollection.Name)]
public sealed class FmtReadingTests
{
    [Theory]
    [InlineData("105")]
    [InlineData("205")]
    [InlineData("305")]
    [InlineData("405")]
    [InlineData("505")]
    public void Photographed_sheets_read_as_filled(string template)
    {
        using var host = new SheetHost();
        var layout = SheetHost.Layout(template);
        // A fixed seed per template: string hashes change from run to run, and so would the sheets.
        var random = new Random(int.Parse(template, System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < 4; i++)
        {
            var fill = StudentFills.ForFmt(layout, random);
            var code = FmtCodes.Test(template, fill.Booklet);
            var expected = FmtPageRenderer.Expected(layout, fill);
            using var frame = SheetHost.Photograph(layout, code, fill);
            // Cleared before Start, so the answers of the sheet before cannot stand in for this
            // one's.
            host.Reader.CurrentExam = null;
            host.Start(code);
            Assert.True(host.Read(frame), $"sheet {i} of {template} not found");
            Assert.Equal(expected.StudentNumber, host.Reader.StudentNo);
            // A template without a BOOKLET panel compares as an empty booklet.
            Assert.Equal(expected.Booklet, host.Reader.CurrentFmtDto!.GetPanel("BOOKLET")?.panelResult ?? "");
            Assert.Equal(expected.Answers, host.Reader.CurrentExam!.studentAnswer);
        }
    }
}
