using Korva.Sheets.Codes;
using OpenCvSharp;

namespace Korva.Sheets.Pages.Classic;

/// <summary>Prints a classic sheet: four corner markers, the QR code, bubbles with their letters and the student-number grid.</summary>
public static class ClassicPageRenderer
{
    public const double MarginMm = 12;
    public const double TitleBandMm = 16;
    /// <summary>The name line's distance below the margin, inside the title band.</summary>
    public const double NameLineMm = 13;

    /// <summary>Millimetres per layout unit and the page position of layout point (0, 0), the marker box's corner.</summary>
    public static (double Scale, Point2d Origin) Placement(ClassicSheetLayout layout)
    {
        var pageW = layout.Portrait ? PrintPage.A4WidthMm : PrintPage.A4HeightMm;
        var pageH = layout.Portrait ? PrintPage.A4HeightMm : PrintPage.A4WidthMm;
        var size = layout.LayoutSize;
        var scale = Math.Min((pageW - 2 * MarginMm) / size.Width, (pageH - 2 * MarginMm - TitleBandMm) / size.Height);
        var origin = new Point2d((pageW - size.Width * scale) / 2,
            MarginMm + TitleBandMm + (pageH - 2 * MarginMm - TitleBandMm - size.Height * scale) / 2);
        return (scale, origin);
    }

    /// <summary>
    /// Prints the sheet, filled with <paramref name="fill"/> if given; the rubbed-out bubbles the pencil leaves (which
    /// the answers do not list) are added to <paramref name="erasures"/>.
    /// </summary>
    public static PrintPage Render(ClassicSheetLayout layout, string code, SheetFill? fill = null, int dpi = PrintPage.DefaultDpi, string? title = null,
        ICollection<PencilMark>? erasures = null)
    {
        var (scale, origin) = Placement(layout);
        var page = new PrintPage(dpi, landscape: !layout.Portrait);
        Point2d Px(Point2d units) => page.ToPx(origin.X + units.X * scale, origin.Y + units.Y * scale);

        var m = layout.MarkerSize;
        var (w, h) = (layout.LayoutSize.Width, layout.LayoutSize.Height);
        foreach (var corner in new[] { new Point2d(0, 0), new Point2d(w - m, 0), new Point2d(0, h - m), new Point2d(w - m, h - m) })
        {
            var tl = Px(corner);
            var br = Px(new Point2d(corner.X + m, corner.Y + m));
            Cv2.Rectangle(page.Image, new Rect((int)Math.Round(tl.X), (int)Math.Round(tl.Y), (int)Math.Round(br.X - tl.X), (int)Math.Round(br.Y - tl.Y)), Ink.Black, -1);
        }

        var qrTl = Px(layout.QrArea.TopLeft);
        var qrBr = Px(new Point2d(layout.QrArea.Right, layout.QrArea.Bottom));
        QrSymbol.Encode(code).Draw(page.Image, new Rect2d(qrTl.X, qrTl.Y, qrBr.X - qrTl.X, qrBr.Y - qrTl.Y), Ink.Black);

        var radius = layout.BubbleRadius * scale * page.PxPerMm;
        for (var k = 0; k < layout.Bubbles.Count; k++)
            Bubbles.Draw(page, Px(layout.Bubbles[k]), radius, ClassicSheetLayout.OptionLetter(k % Math.Max(1, layout.OptionsPerQuestion)));
        foreach (var column in layout.StudentNumberColumns)
            for (var d = 0; d < column.Count; d++)
                Bubbles.Draw(page, Px(column[d]), radius, d.ToString());
        if (layout.StudentNumberColumns is [{ Count: > 0 } first, ..])
            NumberLabel(page, Px(first[0]), Px(first[^1]), radius);

        PageText.Draw(page.Image, title ?? $"CEVAP KAĞIDI  {layout.OpticCode}", page.ToPx(MarginMm, MarginMm + 6), page.ToPx(4.2), Ink.Text, 2);
        var nameAt = page.ToPx(MarginMm, MarginMm + NameLineMm);
        var labelWidth = PageText.Draw(page.Image, "ADI SOYADI:", nameAt, page.ToPx(2.6), Ink.Text);
        Cv2.Line(page.Image, new Point((int)(nameAt.X + labelWidth + page.ToPx(2)), (int)nameAt.Y),
            new Point((int)page.ToPx(page.WidthMm / 2), (int)nameAt.Y), Ink.Text, 1, LineTypes.AntiAlias);

        if (fill is not null)
            Fill(page, layout, fill, Px, radius, erasures);
        return page;
    }

    // "ÖĞRENCİ NO" in two lines left of the number grid, level with its middle.
    private static void NumberLabel(PrintPage page, Point2d firstZero, Point2d firstNine, double radius)
    {
        var cap = page.ToPx(2.2);
        var right = firstZero.X - radius - page.ToPx(1.5);
        var middle = (firstZero.Y + firstNine.Y) / 2;
        string[] lines = ["ÖĞRENCİ", "NO"];
        for (var i = 0; i < lines.Length; i++)
        {
            var width = PageText.Measure(lines[i], cap);
            PageText.Draw(page.Image, lines[i], new Point2d(right - width, middle + (i - 0.5) * cap * 1.8 + cap / 2), cap, Ink.Text);
        }
    }

    /// <summary>The student number and answers a grader reads from a sheet filled with <paramref name="fill"/>.</summary>
    public static (string StudentNumber, string Answers) Expected(ClassicSheetLayout layout, SheetFill fill)
    {
        // Blank columns before or after the number add nothing; one inside it stays a gap.
        var number = new string([.. fill.StudentNumber.Take(layout.StudentNumberColumns.Count).Select(c => char.IsAsciiDigit(c) ? c : ' ')]).Trim();
        var answers = fill.CanonicalAnswers.PadRight(layout.QuestionCount, SheetFill.Empty)[..layout.QuestionCount];
        return (number, answers);
    }

    private static void Fill(PrintPage page, ClassicSheetLayout layout, SheetFill fill, Func<Point2d, Point2d> px, double radius,
        ICollection<PencilMark>? erasures)
    {
        var pencil = new PencilMarker(new Random(fill.Seed));
        for (var k = 0; k < Math.Min(fill.StudentNumber.Length, layout.StudentNumberColumns.Count); k++)
            if (char.IsAsciiDigit(fill.StudentNumber[k]) && layout.StudentNumberColumns[k].Count == 10)
                pencil.Fill(page.Image, px(layout.StudentNumberColumns[k][fill.StudentNumber[k] - '0']), radius, fill.Habits);
        var answers = fill.CanonicalAnswers;
        var options = layout.OptionsPerQuestion;
        for (var q = 0; q < Math.Min(answers.Length, layout.QuestionCount); q++)
        {
            var option = answers[q] - 'A';
            var marked = !SheetFill.IsEmptyAnswer(answers[q]) && option >= 0 && option < options;
            if (marked)
                pencil.Fill(page.Image, px(layout.Bubbles[q * options + option]), radius, fill.Habits);
            // A changed answer or a rubbed-out doodle leaves residue on an option that is not the answer.
            var chance = marked ? fill.Habits.ChangedAnswerChance : fill.Habits.ErasedEmptyChance;
            if (chance > 0 && pencil.NextDouble() < chance)
            {
                var other = (Math.Max(0, option) + 1 + (int)(pencil.NextDouble() * (options - 1))) % options;
                pencil.Erased(page.Image, px(layout.Bubbles[q * options + other]), radius, fill.Habits);
                erasures?.Add(new PencilMark(SheetField.Answer, q, ClassicSheetLayout.OptionLetter(other)[0]));
            }
        }
    }
}
