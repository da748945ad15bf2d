/*
 * Draws a printable FMT answer sheet and, when given a fill, pencils it in. Render computes the
 * geometry once from the layout and passes it to each drawing step: header, outline with timing
 * marks, panels, then the fill, which goes last because it marks over printed bubbles. Expected
 * draws nothing; it derives from the same layout and fill the text a reader should report. Fill
 * and Expected both place extra marks through Locate and number questions in ExamPanels order, so
 * a change to either must keep the two in step.
 */
using Korva.Sheets.Codes;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Fmt;

/// <summary>Prints an FMT sheet: outline, timing marks, panels of bubbles, QR code, title and name line; optionally filled.</summary>
public static class FmtPageRenderer
{
    /// <summary>
    /// Keys must equal the whole name Caption is left with after cutting at "_L_"; a name missing
    /// here is printed as it stands.
    /// </summary>
    private static readonly Dictionary<string, string> PanelTitles = new(StringComparer.Ordinal)
    {
        ["STUDENTNUMBER"] = "ÖĞRENCİ NO",
        ["BOOKLET"] = "KİTAPÇIK",
        ["SEANCETYPE"] = "OTURUM",
        ["CLASS"] = "SINIF",
        ["GROUP"] = "GRUP",
        ["TCNO"] = "T.C. NO",
    };

    /// <summary>Renders the sheet carrying <paramref name="code"/>; with a fill, marks it as the student would.</summary>
    public static PrintPage Render(FmtSheetLayout layout, string code, SheetFill? fill = null, int dpi = PrintPage.DefaultDpi, string? title = null)
    {
        var geometry = FmtPageGeometry.Compute(layout);
        var page = new PrintPage(dpi, geometry.Landscape);
        try
        {
            DrawHeader(page, geometry, code, title ?? $"OPTİK CEVAP FORMU  {layout.Name}");
            DrawOutline(page, geometry);
            foreach (var panel in layout.Panels)
                DrawPanel(page, geometry, panel);
            if (fill is not null)
                Fill(page, geometry, fill);
            return page;
        }
        catch
        {
            // On success the caller owns the page; here nobody else holds it yet, so it is
            // released before the exception goes on.
            page.Dispose();
            throw;
        }
    }

    /// <summary>The student number, booklet and answers a reader takes from a sheet filled with <paramref name="fill"/>.</summary>
    public static (string StudentNumber, string Booklet, string Answers) Expected(FmtSheetLayout layout, SheetFill fill)
    {
        var number = layout.Panel("STUDENTNUMBER") is null ? "" : fill.StudentNumber;
        // An empty booklet gives the character '\0' here, which OptionOf looks up like any other
        // letter; a letter the panel does not carry yields "".
        var booklet = layout.Panel("BOOKLET") is { } b && b.OptionOf(fill.Booklet.FirstOrDefault()) >= 0 ? fill.Booklet : "";
        // Padding and then cutting makes the text exactly QuestionCount long: with 8 questions, 5
        // answers gain three empty marks and 10 answers lose two. Doubles then overwrite single
        // places: an answer D (option 3) doubled with B (option 1) becomes B, while A (option 0)
        // doubled with B stays A.
        var answers = fill.CanonicalAnswers.PadRight(layout.QuestionCount, SheetFill.Empty)[..layout.QuestionCount].ToCharArray();
        // A question marked twice reads as the option marked first in the row, as a reader without the key reports it.
        foreach (var mark in fill.Doubles)
            if (mark.Field == SheetField.Answer && mark.Position < answers.Length && Locate(layout, mark) is (var panel, _, var second))
                answers[mark.Position] = panel.Character(Math.Min(second, panel.OptionOf(answers[mark.Position]) is var first and >= 0 ? first : second));
        return (number, booklet, new string(answers));
    }

    private static void DrawHeader(PrintPage page, FmtPageGeometry g, string code, string title)
    {
        QrSymbol.Encode(code).Draw(page.Image, page.ToPx(g.Qr), Ink.Black);
        var block = TextBlock(g);
        // The title is measured at a 4.2 mm cap and shrunk in proportion when too wide: 120 mm of
        // text in a 90 mm block gets 4.2 * 90 / 120 = 3.15 mm. Short titles stay at 4.2, and the
        // Max avoids dividing by zero for an empty one.
        var titleCap = Math.Min(4.2, 4.2 * block.Width / Math.Max(1, PageText.Measure(title, page.ToPx(4.2)) / page.PxPerMm));
        PageText.Draw(page.Image, title, page.ToPx(block.X, block.Y + 6), page.ToPx(titleCap), Ink.Text, 2);
        DrawField(page, "ADI SOYADI", block.X, block.Y + 16, block.Right);
        DrawField(page, "SINIFI", block.X, block.Y + 25, block.X + block.Width / 2 - 4);
        DrawField(page, "İMZA", block.X + block.Width / 2 + 4, block.Y + 25, block.Right);
        // The code's baseline sits 36 mm below the block's top, or on its bottom edge when the
        // block is shorter, so it stays inside the band.
        PageText.Draw(page.Image, code, page.ToPx(block.X, block.Y + Math.Min(block.Height, 36)), page.ToPx(2), Ink.Text);
    }

    // The larger part of the band beside the QR code.
    private static Rect2d TextBlock(FmtPageGeometry g)
    {
        const double gap = 6;
        var band = g.Band;
        if (g.Side is BandSide.Top or BandSide.Bottom)
        {
            // What is left on each side after the QR code and its gap: a band from 10 to 200 mm
            // with the code from 160 to 190 leaves 144 on the left and 4 on the right, so the text
            // goes left.
            var leftWidth = g.Qr.X - gap - band.X;
            var rightWidth = band.Right - g.Qr.Right - gap;
            return leftWidth > rightWidth
                ? new Rect2d(band.X, band.Y, leftWidth, band.Height)
                : new Rect2d(g.Qr.Right + gap, band.Y, rightWidth, band.Height);
        }
        var above = g.Qr.Y - gap - band.Y;
        var below = band.Bottom - g.Qr.Bottom - gap;
        return above > below
            ? new Rect2d(band.X, band.Y, band.Width, above)
            : new Rect2d(band.X, g.Qr.Bottom + gap, band.Width, below);
    }

    private static void DrawField(PrintPage page, string label, double left, double baseline, double right)
    {
        var cap = page.ToPx(2.6);
        var width = PageText.Draw(page.Image, label + ":", page.ToPx(left, baseline), cap, Ink.Text);
        var lineStart = page.ToPx(left, baseline);
        // The label's width comes back in pixels, so it is added after the conversion from
        // millimetres; the rule starts 2 mm past the colon.
        lineStart.X += width + page.ToPx(2);
        Cv2.Line(page.Image, Round(lineStart), Round(page.ToPx(right, baseline)), Ink.Text, 1, LineTypes.AntiAlias);
    }

    private static void DrawOutline(PrintPage page, FmtPageGeometry g)
    {
        var stroke = page.ToPx(FmtPageGeometry.OutlineStrokeMm);
        // OpenCV centres a stroke on the rectangle's edge, so the rectangle is inset by half a
        // stroke per side to keep the ink's outer edge on the outline. A 1 mm stroke on a 100 mm
        // outline is drawn as a 99 mm rectangle starting 0.5 mm in.
        var inner = page.ToPx(new Rect2d(g.Outline.X + FmtPageGeometry.OutlineStrokeMm / 2, g.Outline.Y + FmtPageGeometry.OutlineStrokeMm / 2,
            g.Outline.Width - FmtPageGeometry.OutlineStrokeMm, g.Outline.Height - FmtPageGeometry.OutlineStrokeMm));
        Cv2.Rectangle(page.Image, RoundRect(inner), Ink.Black, Math.Max(1, (int)Math.Round(stroke)), LineTypes.AntiAlias);
        for (var row = 0; row < g.Layout.Rows; row++)
            Cv2.Rectangle(page.Image, RoundRect(page.ToPx(g.TimingMark(row))), Ink.Black, -1);
    }

    private static void DrawPanel(PrintPage page, FmtPageGeometry g, FmtSheetPanel panel)
    {
        var radius = page.ToPx(g.BubbleRadius);
        var ring = Math.Max(1, (int)Math.Round(page.ToPx(0.2)));
        for (var position = 0; position < panel.Positions; position++)
            for (var option = 0; option < panel.Options; option++)
            {
                var (row, col) = panel.Cell(position, option);
                // A template's panel may reach past the grid; such cells get no bubble.
                if (row >= g.Layout.Rows || col >= g.Layout.Columns)
                    continue;
                var centre = page.ToPx(g.CellCentre(row, col).X, g.CellCentre(row, col).Y);
                Bubbles.Draw(page, centre, radius, panel.Character(option).ToString());
            }

        // The frame runs from 0.45 of a row pitch above the first row's centre to the same
        // distance below the last: ten rows give 9 + 0.9 = 9.9 pitches. The 0.05 unit taken off
        // each side keeps frames of adjoining panels apart.
        var frame = page.ToPx(new Rect2d(
            g.Outline.X + (FmtPageGeometry.ColumnOriginUnits + panel.Cells.X) * g.Unit + 0.05 * g.Unit,
            g.Outline.Y + g.RowCentre(panel.Cells.Y) - 0.45 * g.RowPitch,
            panel.Cells.Width * g.Unit - 0.1 * g.Unit, panel.Cells.Height * g.RowPitch - 0.1 * g.RowPitch));
        Cv2.Rectangle(page.Image, RoundRect(frame), Ink.DropOut, ring, LineTypes.AntiAlias);

        // The caption needs the row above the panel, so a panel starting on row 0 goes without
        // one. Its size is capped at 0.45 of the row pitch to fit that row.
        if (panel.Cells.Y > 0)
        {
            var caption = Caption(panel);
            var at = page.ToPx(g.Outline.X + (FmtPageGeometry.ColumnOriginUnits + panel.Cells.X) * g.Unit + 0.1 * g.Unit,
                g.Outline.Y + g.RowCentre(panel.Cells.Y) - 0.75 * g.RowPitch);
            PageText.Draw(page.Image, caption, at, Math.Min(page.ToPx(2.2), page.ToPx(0.45 * g.RowPitch)), Ink.DropOutText, 1);
        }
    }

    private static string Caption(FmtSheetPanel panel)
    {
        // Takes the first non-empty piece around "_L_": "GROUP_L_1" gives "GROUP" and prints as
        // GRUP, while "EXAM1" prints as "TEST 1".
        var name = panel.Name.Split("_L_", StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? panel.Name;
        if (panel.IsExam)
            return name.Replace("EXAM", "TEST ", StringComparison.Ordinal);
        return PanelTitles.TryGetValue(name, out var title) ? title : name;
    }

    private static void Fill(PrintPage page, FmtPageGeometry g, SheetFill fill)
    {
        // The seed makes the random choices repeatable. They come from one sequence, so adding or
        // reordering a pencil call changes the draws after it.
        var pencil = new PencilMarker(new Random(fill.Seed));
        var radius = page.ToPx(g.BubbleRadius);
        // Grid cells already filled, recorded by Mark so that Blemishes does not rub out a real
        // answer.
        var marked = new HashSet<(int, int)>();

        void Mark(FmtSheetPanel panel, int position, int option)
        {
            var (row, col) = panel.Cell(position, option);
            var c = g.CellCentre(row, col);
            pencil.Fill(page.Image, page.ToPx(c.X, c.Y), radius, fill.Habits);
            marked.Add((row, col));
        }

        if (fill.StudentNumber.Length > 0 && g.Layout.Panel("STUDENTNUMBER") is { } number)
        {
            // A panel marked "_L_" is read right to left, so its digits go in reversed.
            var digits = number.Name.Contains("_L_", StringComparison.Ordinal) ? new string(fill.StudentNumber.Reverse().ToArray()) : fill.StudentNumber;
            // A digit the panel lacks leaves its position blank without shifting the others, and
            // digits beyond the last position are dropped. In a reversed panel "1234" fills
            // positions 0 to 3 as 4, 3, 2, 1.
            for (var i = 0; i < Math.Min(digits.Length, number.Positions); i++)
                if (number.OptionOf(digits[i]) is var option and >= 0)
                    Mark(number, i, option);
        }
        if (fill.Booklet.Length > 0 && g.Layout.Panel("BOOKLET") is { } booklet && booklet.OptionOf(fill.Booklet[0]) is var b and >= 0)
            Mark(booklet, 0, b);

        var answers = fill.CanonicalAnswers;
        // Counts questions across all exam panels and advances even over blanks, which keeps
        // answers aligned: with two panels of 20, answer 25 falls on position 5 of the second.
        var q = 0;
        foreach (var panel in g.Layout.ExamPanels)
            for (var position = 0; position < panel.Positions; position++, q++)
                if (q < answers.Length && !SheetFill.IsEmptyAnswer(answers[q]) && panel.OptionOf(answers[q]) is var option and >= 0)
                    Mark(panel, position, option);

        // Without ByDarkness the sheet gets only random blemishes; the listed doubles and erasures
        // are drawn in the other mode alone.
        if (!fill.Habits.ByDarkness)
        {
            Blemishes(page, g, pencil, marked);
            return;
        }
        foreach (var mark in fill.Doubles)
            if (Locate(g.Layout, mark) is (var panel, var position, var option))
                Mark(panel, position, option);
        foreach (var mark in fill.Erasures)
            if (Locate(g.Layout, mark) is (var panel, var position, var option))
            {
                var c = g.CellCentre(panel.Cell(position, option).Row, panel.Cell(position, option).Col);
                pencil.Erased(page.Image, page.ToPx(c.X, c.Y), radius, fill.Habits);
            }
        if (pencil.NextDouble() < fill.Habits.StrayDotChance)
            StrayDot(page, g, pencil);
    }

    /// <summary>The panel, position and option of a pencil mark, when the layout has them.</summary>
    public static (FmtSheetPanel Panel, int Position, int Option)? Locate(FmtSheetLayout layout, PencilMark mark)
    {
        switch (mark.Field)
        {
            // The position is the panel's own, counted as it lies on the grid: unlike the digits
            // in Fill, it is not reversed for an "_L_" panel. A position past the end falls
            // through to null.
            case SheetField.StudentNumber when layout.Panel("STUDENTNUMBER") is { } number && mark.Position < number.Positions:
                return number.OptionOf(mark.Option) is var digit and >= 0 ? (number, mark.Position, digit) : null;
            // The mark's position is ignored, since a booklet is always marked at position 0.
            case SheetField.Booklet when layout.Panel("BOOKLET") is { } booklet:
                return booklet.OptionOf(mark.Option) is var b and >= 0 ? (booklet, 0, b) : null;
            case SheetField.Answer:
                // Walks the exam panels, taking off each one's length until the question falls
                // inside: 25 over panels of 20 and 20 leaves 5 in the second. A question past the
                // last panel gives null.
                var q = mark.Position;
                foreach (var panel in layout.ExamPanels)
                {
                    if (q < panel.Positions)
                        return panel.OptionOf(mark.Option) is var o and >= 0 ? (panel, q, o) : null;
                    q -= panel.Positions;
                }
                return null;
            default:
                return null;
        }
    }

    // An erased mark on an unmarked bubble and a stray pencil touch between columns, now and then.
    private static void Blemishes(PrintPage page, FmtPageGeometry g, PencilMarker pencil, HashSet<(int, int)> marked)
    {
        var exam = g.Layout.ExamPanels.ToList();
        if (exam.Count == 0)
            return;
        if (pencil.NextDouble() < 0.3)
        {
            // Scaling a draw below 1 by the count and truncating gives a valid index: 0.99 of 3
            // panels picks index 2.
            var panel = exam[(int)(pencil.NextDouble() * exam.Count)];
            var (row, col) = panel.Cell((int)(pencil.NextDouble() * panel.Positions), (int)(pencil.NextDouble() * panel.Options));
            if (!marked.Contains((row, col)))
            {
                var c = g.CellCentre(row, col);
                pencil.Erased(page.Image, page.ToPx(c.X, c.Y), page.ToPx(g.BubbleRadius));
            }
        }
        if (pencil.NextDouble() < 0.3)
            StrayDot(page, g, pencil);
    }

    private static void StrayDot(PrintPage page, FmtPageGeometry g, PencilMarker pencil)
    {
        var exam = g.Layout.ExamPanels.ToList();
        if (exam.Count == 0)
            return;
        var panel = exam[(int)(pencil.NextDouble() * exam.Count)];
        // Starts from the first option's cell, then shifts half a unit right and 0.4 of a row
        // down, aiming the dot between bubbles instead of on one.
        var (row, col) = panel.Cell((int)(pencil.NextDouble() * panel.Positions), 0);
        var c = g.CellCentre(row, col);
        pencil.StrayDot(page.Image, page.ToPx(c.X + 0.5 * g.Unit, c.Y + 0.4 * g.RowPitch), page.PxPerMm);
    }

    private static Point Round(Point2d p) => new((int)Math.Round(p.X), (int)Math.Round(p.Y));

    /// <summary>
    /// Position and size are rounded separately, so the far edge can land a pixel off its own
    /// rounding: X 10.4 with width 5.4 ends at 10 + 5 = 15, though 15.8 rounds to 16.
    /// </summary>
    private static Rect RoundRect(Rect2d r) =>
        new((int)Math.Round(r.X), (int)Math.Round(r.Y), (int)Math.Round(r.Width), (int)Math.Round(r.Height));
}
