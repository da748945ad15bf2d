/*
 * Guards the shipped layout asset for the classic forms against drifting from the printed designs.
 * One test recalibrates all designs and compares the text with the file, the other compares the
 * stored points with positions worked out from the page layout and the QR symbol. A change to a
 * design or to the calibration therefore needs a new asset.
 */
using Korva.Forms.Classic;
using Korva.Sheets.Codes;
using Korva.Sheets.Pages.Classic;

namespace Korva.Sheets.Tests.Pages;

public class ClassicCalibrationTests
{
    /// <summary>
    /// The asset lies one folder above the templates.
    /// </summary>
    private static string ShippedAsset => Path.Combine(Path.GetDirectoryName(ShippedTemplates.Folder)!, OpticalForms.AssetName);

    [Fact]
    public void ShippedLayoutAssetIsWhatTheCalibrationMakesOfThePrintedSheets()
    {
        // Regenerate with: ./run sheets --calibrate-classic src/Korva.Teacher/Data/opticalforms
        Assert.Equal(ClassicCalibration.CalibrateAll().ToJson().Trim(), File.ReadAllText(ShippedAsset).Trim());
    }

    [Fact]
    public void EveryPrintedCodeHasOneLayoutWhoseFinderPointsAreThePrintedFinderCentres()
    {
        var asset = OpticalForms.Load(ShippedAsset)!;
        // Both lists are sorted and compared whole, so a missing, extra or doubled code fails.
        Assert.Equal(ClassicPageDesigns.Codes.Order(), asset.Data.Select(f => f.OpticCode).Order());
        foreach (var design in ClassicPageDesigns.All)
        {
            var layout = ClassicSheetLayout.For(design);
            var form = asset.Find(design.Code)!;
            // The finder centres depend on how many modules the symbol has, so the design's own
            // probe code is encoded into its QR area.
            var (topLeft, topRight, bottomLeft) = QrSymbol.Encode(ClassicCalibration.ProbeCode(design.Code)).FinderCentres(layout.QrArea);
            // The decoder names the finders by their place on the code: q1 top-right, q2 top-left, q3 bottom-left.
            Assert.True(form.q1.DistanceTo(new((float)topRight.X, (float)topRight.Y)) < 1.5, $"{design.Code} Q1 {form.q1} vs {topRight}");
            Assert.True(form.q2.DistanceTo(new((float)topLeft.X, (float)topLeft.Y)) < 1.5, $"{design.Code} Q2 {form.q2} vs {topLeft}");
            Assert.True(form.q3.DistanceTo(new((float)bottomLeft.X, (float)bottomLeft.Y)) < 1.5, $"{design.Code} Q3 {form.q3} vs {bottomLeft}");
            Assert.Equal(design.Portrait, form.IsVertical);
            // The expected distance is the layout width less one marker size, with no tolerance,
            // unlike the finder points above.
            Assert.Equal(layout.LayoutSize.Width - design.MarkerSize, form.o4.X - form.o1.X);
        }
    }
}
