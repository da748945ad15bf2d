/*
 * Reads the templates from Data/FMT beside the test program and checks each one as the app would
 * parse it. Codes feeds the file names to the theories, so a new template is tested without
 * further work, but the fixed list of five names must then be extended. The layout test marks the
 * cells each panel covers. The corner test places a sheet in a 640 by 480 frame, lets SheetFrame
 * draw and decode its QR code, and passes the result with the template's corner order to
 * GetSortedPoints.
 */
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using OpenCvSharp;
using ZXing.QrCode;
using ZXing;

namespace Korva.Teacher.Tests.TemplateStore;

/// <summary>
/// The shipped templates against the layout rules in docs/fmt-templates.md: they parse, keep the QR block
/// and the timing strip free, and their corner order straightens a sheet photographed upright or upside down.
/// </summary>
public class FmtTemplateFilesTests
{
    private const int FrameWidth = 640;
    private const int FrameHeight = 480;
    private const int QrBlock = 9;

    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Data", "FMT");

    /// <summary>
    /// Sorted because the order in which GetFiles returns names is not guaranteed, and one test
    /// compares the whole list.
    /// </summary>
    private static string[] ShippedCodes =>
        [.. Directory.GetFiles(Folder, "*.txt").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order()];

    public static TheoryData<string> Codes => new(ShippedCodes);

    private static FmtDto Load(string code) => FmtDto.FromText(File.ReadAllText(Path.Combine(Folder, code + ".txt")))!;

    [Fact]
    public void The_shipped_set_covers_the_sheet_kinds()
    {
        var templates = ShippedCodes.Select(Load).ToList();

        Assert.Equal(["105", "205", "305", "405", "505"], ShippedCodes);
        // These checks ask that at least one template of each kind exists, without saying which,
        // so a kind cannot drop out of the set unnoticed.
        Assert.Contains(templates, t => !t.IsVertical);
        Assert.Contains(templates, t => t.RefType == FmtRefType.T);
        Assert.Contains(templates, t => t.seances is { Count: > 1 });
        Assert.Contains(templates, t => t.Panels.Any(p => p.name.Contains("_L_", StringComparison.Ordinal)));
        var portrait = Load("105");
        Assert.Equal(8, portrait.GetPanel("STUDENTNUMBER")!.PositionCount);
        Assert.Equal(PanelDirectionType.D, portrait.GetPanel("STUDENTNUMBER")!.directionType);
        Assert.NotNull(portrait.GetPanel("BOOKLET"));
        Assert.NotNull(portrait.GetPanel("SEANCETYPE"));
        // Four exam panels with five options each.
        Assert.Equal([5, 5, 5, 5], portrait.Panels.Where(p => p.IsExam).Select(p => p.OptionCount));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Template_keeps_qr_block_strip_and_panels_apart(string code)
    {
        var dto = Load(code);
        // The last column a panel may use. A sheet 28 units wide allows columns up to 24, or up to
        // 21 with reference type T, which keeps more room at the right.
        var lastColumn = (int)dto.Dimensions.X - (dto.RefType == FmtRefType.T ? 7 : 4);
        var used = new HashSet<(int, int)>();

        Assert.True(dto.Rows <= dto.Dimensions.Y, "one unit per row at least");
        foreach (var panel in dto.Panels)
        {
            var rect = panel.panelRect;
            // Right and Bottom are exclusive, so the last covered column is Right minus one. The
            // loops below rely on the same rule.
            Assert.True(rect.Right - 1 <= lastColumn, $"{panel.name} reaches the edge or the strip");
            for (var y = rect.Top; y < rect.Bottom; y++)
            {
                for (var x = rect.Left; x < rect.Right; x++)
                {
                    Assert.False(y < QrBlock && x < QrBlock, $"{panel.name} lies in the QR block");
                    // Add returns false when the cell is already in the set, which means that an
                    // earlier panel covers it.
                    Assert.True(used.Add((y, x)), $"{panel.name} overlaps another panel");
                }
            }
        }
        // Templates without seances skip this check; otherwise each exam panel they name must
        // exist in the template.
        if (dto.seances is { } seances)
            Assert.All(seances.SelectMany(s => s.examPanels), name => Assert.NotNull(dto.GetPanel(name)));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Corner_order_straightens_the_sheet_upright_and_upside_down(string code)
    {
        var dto = Load(code);
        // The largest scale that leaves 20 pixels free on each side. For a sheet of 28 by 40 units
        // it is min(600/28, 440/40) = 11, which gives 308 by 440 pixels with the top-left corner
        // at (166, 20).
        var unit = Math.Min((FrameWidth - 40) / dto.Dimensions.X, (FrameHeight - 40) / dto.Dimensions.Y);
        int width = (int)(dto.Dimensions.X * unit), height = (int)(dto.Dimensions.Y * unit);
        int left = (FrameWidth - width) / 2, top = (FrameHeight - height) / 2;
        Point2f tl = new(left, top), tr = new(left + width, top), bl = new(left, top + height), br = new(left + width, top + height);
        // The QR block's place: right of the strip, below the top edge.
        int qrSize = (int)(8 * unit), qrLeft = (int)(3 * unit), qrTop = (int)(1.5 * unit);

        var upright = SheetFrame(left + qrLeft, top + qrTop, qrSize, upsideDown: false);
        // Turning the sheet by 180 degrees moves the code to the opposite corner, so its offsets
        // are now taken from the right and bottom edges. The size is subtracted because SheetFrame
        // expects the top-left corner of the code.
        var turned = SheetFrame(left + width - qrLeft - qrSize, top + height - qrTop - qrSize, qrSize, upsideDown: true);

        // Wanted: the sheet's bottom-left, top-left, bottom-right, top-right corners (as printed).
        Assert.Equal([bl, tl, br, tr], new[] { tl, tr, br, bl }.GetSortedPoints(upright, dto.cornerOrder));
        // On the turned sheet the printed bottom-left corner lies at the top right of the frame,
        // and the other corners swap in the same way.
        Assert.Equal([tr, br, tl, bl], new[] { tl, tr, br, bl }.GetSortedPoints(turned, dto.cornerOrder));
    }

    // Decodes a frame that shows a QR code at (left, top), the way the reader does: texture rows, bottom first.
    private static Result SheetFrame(int left, int top, int size, bool upsideDown)
    {
        var symbol = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = size, Height = size, Margin = 0 },
        }.Write("0120200000456700012341051010");
        var texture = new byte[FrameWidth * FrameHeight * 4];
        // Makes the frame white and opaque. The loop below writes three of the four bytes of a
        // pixel, so the alpha value stays at 255.
        Array.Fill(texture, (byte)255);
        for (var y = 0; y < symbol.Height; y++)
        {
            for (var x = 0; x < symbol.Width; x++)
            {
                // Reading the symbol from its far corner turns it by 180 degrees.
                var (sx, sy) = upsideDown ? (symbol.Width - 1 - x, symbol.Height - 1 - y) : (x, y);
                var value = symbol.Pixels[(sy * symbol.Width + sx) * 4];
                // Frame row 0 is the last row of the texture, so row top + y is written to row 479
                // - (top + y).
                var p = ((FrameHeight - 1 - (top + y)) * FrameWidth + left + x) * 4;
                texture[p] = texture[p + 1] = texture[p + 2] = value;
            }
        }
        return new BaseQr(texture, FrameWidth, FrameHeight).QrZXingResult ?? throw new InvalidOperationException("QR not found");
    }
}
