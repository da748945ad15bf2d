/*
 * Measures how often a sheet's QR code can be read from simulated photographs, and whether the
 * decoder's finder points land where the page geometry puts them. Render draws the sheet for a
 * family and returns the page, its code text and the QR area in page pixels. The test photographs
 * that page 100 times, decodes each frame, and maps the known finder centres through the page
 * corners to compare them with the decoded points.
 */
using Korva.Sheets.Codes;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Classic;
using Korva.Sheets.Pages.Fmt;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Sheets.Tests.Photo;

public class PhotographedQrTests
{
    private const int Frames = 100;

    /// <summary>
    /// Template names come from the folder, so a template added there becomes a case by itself;
    /// Render treats the last two names separately.
    /// </summary>
    public static TheoryData<string> Sheets => [.. ShippedTemplates.Names, "sample", "classic"];

    [Theory]
    [MemberData(nameof(Sheets))]
    public void QrCodeDecodesInAlmostEveryPhotographedFrameWithFinderPointsMirrored(string family)
    {
        var (page, code, qrArea) = Render(family);
        using var _ = page;
        var finders = QrSymbol.Encode(code).FinderCentres(qrArea);
        using var frame = new Mat();
        var good = 0;
        var misplaced = new List<string>();
        for (var i = 0; i < Frames; i++)
        {
            using var photographer = new PagePhotographer(PhotoSettings.Default, seed: 1000 + i);
            photographer.Render(page.Image, frame, i);
            var qr = FrameDecoding.Decode(frame);
            // A frame that does not decode, or gives another text, counts against the total but
            // adds nothing to the misplaced list.
            if (qr.QrCode != code || qr.qrResult is not { } points)
                continue;

            // The decoder sees the frame bottom row first, so each finder is reported on row H - 1 - y.
            var corners = photographer.PageCornersInFrame(page.Image.Size(), frame.Size(), i);
            Point2f Reported(Point2d onPage)
            {
                var p = FrameDecoding.PageToFrame(page.Image.Size(), corners, onPage);
                // In a frame of 480 rows, a finder drawn on row 100 is expected on row 379.
                return new Point2f(p.X, frame.Height - 1 - p.Y);
            }
            // Each decoded point may lie up to 3 px from its expected place; one point further off
            // spoils the frame.
            var wrong = new[]
            {
                ("q1p", points.q1p, Reported(finders.TopRight)), ("q2p", points.q2p, Reported(finders.TopLeft)),
                ("q3p", points.q3p, Reported(finders.BottomLeft)),
            }.Where(p => p.Item2.DistanceTo(p.Item3) > 3).Select(p => $"frame {i} {p.Item1}: {p.Item2} instead of {p.Item3}").ToList();
            misplaced.AddRange(wrong);
            if (wrong.Count == 0)
                good++;
        }
        // A frame counts when the code reads and all three finder points are where the readers expect them.
        Assert.True(good >= 99, $"{family}: {good} of {Frames} frames good; {string.Join("; ", misplaced)}");
    }

    private static (PrintPage Page, string Code, Rect2d QrArea) Render(string family)
    {
        if (family != "classic")
        {
            var layout = family == "sample" ? SampleLayouts.Portrait("2031") : ShippedTemplates.Load(family);
            // The fixed seed gives the same marks on each run, and the fill must come first
            // because its booklet goes into the code.
            var fill = StudentFills.ForFmt(layout, new Random(5));
            var code = FmtCodes.Test(layout.Name, fill.Booklet);
            var page = FmtPageRenderer.Render(layout, code, fill);
            return (page, code, page.ToPx(FmtPageGeometry.Compute(layout).Qr));
        }
        var classic = SampleLayouts.Classic11();
        var classicPage = ClassicPageRenderer.Render(classic, SampleLayouts.ClassicCode, new SheetFill("", "", "ABCDABCDABCDABCDABCD", 5));
        var (scale, origin) = ClassicPageRenderer.Placement(classic);
        // The classic QR area is in the layout's own units; it is scaled, then moved by the
        // origin, before ToPx turns it into pixels. With scale 0.5 and origin 20, an X of 10
        // becomes 25.
        var mm = new Rect2d(origin.X + classic.QrArea.X * scale, origin.Y + classic.QrArea.Y * scale, classic.QrArea.Width * scale, classic.QrArea.Height * scale);
        return (classicPage, SampleLayouts.ClassicCode, classicPage.ToPx(mm));
    }
}
