using OpenCvSharp;

namespace Korva.Sheets.Pages.Varsel;

/// <summary>
/// Prints a marked form on landscape A4: a thin outline just outside the read area, black corner markers at the
/// read area's top-right, bottom-left and bottom-right (the top-left stays blank so the reader can tell the
/// orientation), the form-type bars, the exam id bits, and bubbles for the student number and the answers.
/// </summary>
public static class VarselPageRenderer
{
    public const double MaxOutlineWidthMm = 250;
    public const double TitleBandMm = 34;
    public const double BottomMarginMm = 10;

    public const double OutlineStrokeMm = 0.7;

    // The reader scales the outline to 640 pixels; the sizes below are in those pixels. Its read area runs from
    // each marker's edge moved out by 10 pixels less half the marker's size, so the markers sit that far inside
    // the read area.
    private const double CutWidth = 640;
    private const double MarkerPx = 14;
    private const double MarkerInsetPx = 10 - MarkerPx / 2;

    /// <summary>
    /// The gap between outline and read area, in cut pixels, and the whole half-cell the reader's form-type boxes
    /// step by (its read area's height divided by 24, rounded down). The gap keeps the bottom-left box clear of the
    /// first exam id bit, the blank corner's box clear of the first form-type bar and the bottom-right marker inside
    /// its box; within that, the read area's height is chosen halfway between two multiples of 24, so a slightly
    /// tilted photo does not change the half-cell.
    /// </summary>
    public static (double GapPx, int HalfCellPx) CutGeometry(VarselSheetForm form)
    {
        double Unit(double gap) => (CutWidth - 2 * gap) / form.Cols;
        double Box(double gap) => 1.3 * (Unit(gap) + gap / 6);
        var best = (Gap: 0.0, Score: double.MaxValue);
        for (var gap = 12.0; gap <= 60; gap += 0.5)
        {
            var firstBitClear = gap + 1.15 * Unit(gap) > 10 + Box(gap) + 1;
            var firstBarClear = gap + 2.42 * Unit(gap) / 2 > 10 + Box(gap) + 1;
            var markerInside = gap + MarkerInsetPx + MarkerPx < 10 + Box(gap) - 1;
            if (!firstBitClear || !firstBarClear || !markerInside)
                continue;
            var halfCells = Unit(gap) * VarselSheetForm.Rows / 24;
            var score = Math.Abs(halfCells - Math.Floor(halfCells) - 0.5);
            if (score < best.Score)
                best = (gap, score);
        }
        if (best.Score == double.MaxValue)
            throw new InvalidOperationException($"{form.Name} has no layout its reader can find.");
        return (best.Gap, (int)(Unit(best.Gap) * VarselSheetForm.Rows / 24));
    }

    /// <summary>The outline in millimetres on the page.</summary>
    public static Rect2d Outline(VarselSheetForm form)
    {
        var (gap, _) = CutGeometry(form);
        var gapShare = gap / CutWidth;
        var heightPerWidth = (1 - 2 * gapShare) * VarselSheetForm.Rows / form.Cols + 2 * gapShare;
        var width = Math.Min(MaxOutlineWidthMm, (PrintPage.A4WidthMm - TitleBandMm - BottomMarginMm) / heightPerWidth);
        var height = width * heightPerWidth;
        return new Rect2d((PrintPage.A4HeightMm - width) / 2, PrintPage.A4WidthMm - BottomMarginMm - height, width, height);
    }

    /// <summary>The read area in millimetres on the page.</summary>
    public static Rect2d ReadArea(VarselSheetForm form)
    {
        var outline = Outline(form);
        var gap = CutGeometry(form).GapPx / CutWidth * outline.Width;
        return new Rect2d(outline.X + gap, outline.Y + gap, outline.Width - 2 * gap, outline.Height - 2 * gap);
    }

    /// <summary>The centre in millimetres on the page of the read area's cell at <paramref name="col"/>, <paramref name="row"/>.</summary>
    public static Point2d CellCentre(VarselSheetForm form, int col, int row)
    {
        var area = ReadArea(form);
        var unit = area.Width / form.Cols;
        return new Point2d(area.X + (col + 0.5) * unit, area.Y + (row + 0.5) * unit);
    }

    /// <summary>A printed bubble's radius in millimetres.</summary>
    public static double BubbleRadiusMm(VarselSheetForm form) => 0.4 * ReadArea(form).Width / form.Cols;

    /// <summary>
    /// Prints the form with <paramref name="examId"/>, filled with <paramref name="fill"/> if given; the rubbed-out
    /// bubbles the pencil leaves (which the answers do not list) are added to <paramref name="erasures"/>.
    /// </summary>
    public static PrintPage Render(VarselSheetForm form, int examId, SheetFill? fill = null, int dpi = PrintPage.DefaultDpi, string? title = null,
        ICollection<PencilMark>? erasures = null)
    {
        if (examId <= VarselSheetForm.ExamIdBase || examId > form.MaxExamId)
            throw new ArgumentOutOfRangeException(nameof(examId), examId, $"{form.Name} carries exam ids from {VarselSheetForm.ExamIdBase + 1} to {form.MaxExamId}.");
        var page = new PrintPage(dpi, landscape: true);
        var outline = Outline(form);
        var area = ReadArea(form);
        var unit = area.Width / form.Cols;
        var mmPerCutPx = outline.Width / CutWidth;
        Rect Px(Rect2d mm) => new((int)Math.Round(page.ToPx(mm.X)), (int)Math.Round(page.ToPx(mm.Y)), (int)Math.Round(page.ToPx(mm.Width)), (int)Math.Round(page.ToPx(mm.Height)));
        Point2d Centre(int col, int row)
        {
            var mm = CellCentre(form, col, row);
            return page.ToPx(mm.X, mm.Y);
        }

        Cv2.Rectangle(page.Image, Px(outline), Ink.Black, Math.Max(1, page.Px(OutlineStrokeMm)), LineTypes.AntiAlias);

        var marker = MarkerPx * mmPerCutPx;
        var inset = MarkerInsetPx * mmPerCutPx;
        var (left, right) = (area.X - inset, area.Right - inset - marker);
        var (top, bottom) = (area.Y - inset, area.Bottom - inset - marker);
        Cv2.Rectangle(page.Image, Px(new Rect2d(right, top, marker, marker)), Ink.Black, -1);
        Cv2.Rectangle(page.Image, Px(new Rect2d(left, bottom, marker, marker)), Ink.Black, -1);
        Cv2.Rectangle(page.Image, Px(new Rect2d(right, bottom, marker, marker)), Ink.Black, -1);

        // Form type: bar k (2..10) crosses the reader's thin box at a × (k + 0.58), a its whole half-cell.
        var a = CutGeometry(form).HalfCellPx * mmPerCutPx;
        for (var k = 2; k <= 10; k++)
            if (form.Id[k - 2] == '1')
                Cv2.Rectangle(page.Image, Px(new Rect2d(area.X + 0.3 * a, area.Y + a * (k + 0.42), 1.2 * a, 0.52 * a)), Ink.Black, -1);

        // Bits start a little into their cell, clear of the box in which the reader looks for the bottom-left marker.
        var bits = examId - VarselSheetForm.ExamIdBase;
        for (var c = 0; c < form.ExamIdColumns; c++)
            if ((bits >> c & 1) == 1)
                Cv2.Rectangle(page.Image, Px(new Rect2d(area.X + (1 + c + 0.15) * unit, area.Y + (VarselSheetForm.ExamIdRow + 0.06) * unit, 0.8 * unit, 0.88 * unit)), Ink.Black, -1);

        var radius = page.ToPx(BubbleRadiusMm(form));
        for (var c = 0; c < VarselSheetForm.StudentNumberDigits; c++)
            for (var d = 0; d < 10; d++)
                Bubbles.Draw(page, Centre(VarselSheetForm.StudentNumberX + c, VarselSheetForm.PanelTop + d), radius, d.ToString(), 0.9);
        var label = page.ToPx(0.32 * unit);
        PageText.DrawCentred(page.Image, "NO", Centre(VarselSheetForm.StudentNumberX + 1, 0) with { X = Centre(VarselSheetForm.StudentNumberX + 1, 0).X + page.ToPx(unit / 2) }, label, Ink.DropOutText, 1);
        for (var p = 0; p < form.ExamPanelColumns.Count; p++)
        {
            var x = form.ExamPanelColumns[p];
            for (var o = 0; o < form.Options; o++)
                PageText.DrawCentred(page.Image, ((char)('A' + o)).ToString(), Centre(x + o, 0), label, Ink.DropOutText, 1);
            for (var r = 0; r < VarselSheetForm.QuestionsPerPanel; r++)
            {
                PageText.DrawCentred(page.Image, (p * VarselSheetForm.QuestionsPerPanel + r + 1).ToString(), Centre(x - 1, VarselSheetForm.PanelTop + r), label, Ink.DropOutText, 1);
                for (var o = 0; o < form.Options; o++)
                    Bubbles.Draw(page, Centre(x + o, VarselSheetForm.PanelTop + r), radius, ((char)('A' + o)).ToString(), 0.9);
            }
        }

        PageText.Draw(page.Image, title ?? "CEVAP FORMU", page.ToPx(outline.X, 18), page.ToPx(4.2), Ink.Text, 2);
        var nameAt = page.ToPx(outline.X, 28);
        var labelWidth = PageText.Draw(page.Image, "ADI SOYADI:", nameAt, page.ToPx(2.6), Ink.Text);
        Cv2.Line(page.Image, new Point((int)(nameAt.X + labelWidth + page.ToPx(2)), (int)nameAt.Y), new Point((int)page.ToPx(outline.X + 120), (int)nameAt.Y), Ink.Text, 1, LineTypes.AntiAlias);

        if (fill is not null)
        {
            var pencil = new PencilMarker(new Random(fill.Seed));
            var fillRadius = page.ToPx(0.45 * unit);
            for (var c = 0; c < Math.Min(VarselSheetForm.StudentNumberDigits, fill.StudentNumber.Length); c++)
                if (char.IsAsciiDigit(fill.StudentNumber[c]))
                    pencil.Fill(page.Image, Centre(VarselSheetForm.StudentNumberX + c, VarselSheetForm.PanelTop + fill.StudentNumber[c] - '0'), fillRadius, fill.Habits);
            var answers = fill.CanonicalAnswers;
            for (var q = 0; q < Math.Min(answers.Length, form.QuestionCount); q++)
            {
                var option = answers[q] - 'A';
                var marked = !SheetFill.IsEmptyAnswer(answers[q]) && option >= 0 && option < form.Options;
                var x = form.ExamPanelColumns[q / VarselSheetForm.QuestionsPerPanel];
                var row = VarselSheetForm.PanelTop + q % VarselSheetForm.QuestionsPerPanel;
                if (marked)
                    pencil.Fill(page.Image, Centre(x + option, row), fillRadius, fill.Habits);
                // A changed answer or a rubbed-out doodle leaves residue on an option that is not the answer.
                var chance = marked ? fill.Habits.ChangedAnswerChance : fill.Habits.ErasedEmptyChance;
                if (chance > 0 && pencil.NextDouble() < chance)
                {
                    var other = (Math.Max(0, option) + 1 + (int)(pencil.NextDouble() * (form.Options - 1))) % form.Options;
                    pencil.Erased(page.Image, Centre(x + other, row), fillRadius, fill.Habits);
                    erasures?.Add(new PencilMark(SheetField.Answer, q, (char)('A' + other)));
                }
            }
        }
        return page;
    }
}
