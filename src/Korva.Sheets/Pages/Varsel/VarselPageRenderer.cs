using OpenCvSharp;

namespace Korva.Sheets.Pages.Varsel;

/// <summary>
/// Prints a marked form on landscape A4: a thin outline just outside the read area, black corner markers at the
/// read area's top-right, bottom-left and bottom-right (the top-left stays blank so the reader can tell the
/// orientation), the form-type bars, the exam id bits, and bubbles for the student number and the answers.
/// </summary>
public static class VarselPageRenderer
{
    public const double OutlineWidthMm = 250;

    // Gap between the outline and the read area, and the marker side, as shares of the outline's width:
    // the reader looks for markers 10 pixels inside a 640-pixel cut and sizes its read area for 20-pixel markers.
    public const double GapShare = 0.021;
    public const double MarkerShare = 20.0 / 640;
    public const double OutlineStrokeMm = 0.7;

    /// <summary>The read area in millimetres on the page.</summary>
    public static Rect2d ReadArea(VarselSheetForm form)
    {
        var gap = GapShare * OutlineWidthMm;
        var width = OutlineWidthMm - 2 * gap;
        var height = width * VarselSheetForm.Rows / form.Cols;
        var outlineHeight = height + 2 * gap;
        var left = (PrintPage.A4HeightMm - OutlineWidthMm) / 2 + gap;
        var top = PrintPage.A4WidthMm - 10 - outlineHeight + gap;
        return new Rect2d(left, top, width, height);
    }

    public static PrintPage Render(VarselSheetForm form, int examId, SheetFill? fill = null, int dpi = PrintPage.DefaultDpi, string? title = null)
    {
        if (examId <= VarselSheetForm.ExamIdBase || examId > form.MaxExamId)
            throw new ArgumentOutOfRangeException(nameof(examId), examId, $"{form.Name} carries exam ids from {VarselSheetForm.ExamIdBase + 1} to {form.MaxExamId}.");
        var page = new PrintPage(dpi, landscape: true);
        var area = ReadArea(form);
        var unit = area.Width / form.Cols;
        var gap = GapShare * OutlineWidthMm;
        Rect Px(Rect2d mm) => new((int)Math.Round(page.ToPx(mm.X)), (int)Math.Round(page.ToPx(mm.Y)), (int)Math.Round(page.ToPx(mm.Width)), (int)Math.Round(page.ToPx(mm.Height)));
        Point2d Centre(int col, int row) => page.ToPx(area.X + (col + 0.5) * unit, area.Y + (row + 0.5) * unit);

        var outline = new Rect2d(area.X - gap, area.Y - gap, area.Width + 2 * gap, area.Height + 2 * gap);
        Cv2.Rectangle(page.Image, Px(outline), Ink.Black, Math.Max(1, page.Px(OutlineStrokeMm)), LineTypes.AntiAlias);

        var marker = MarkerShare * OutlineWidthMm;
        Cv2.Rectangle(page.Image, Px(new Rect2d(area.Right - marker, area.Y, marker, marker)), Ink.Black, -1);
        Cv2.Rectangle(page.Image, Px(new Rect2d(area.X, area.Bottom - marker, marker, marker)), Ink.Black, -1);
        Cv2.Rectangle(page.Image, Px(new Rect2d(area.Right - marker, area.Bottom - marker, marker, marker)), Ink.Black, -1);

        // Form type: bar k (2..10) crosses the reader's thin box at a × (k + 0.58), a = read area height / 24.
        var a = area.Height / 24;
        for (var k = 2; k <= 10; k++)
            if (form.Id[k - 2] == '1')
                Cv2.Rectangle(page.Image, Px(new Rect2d(area.X + 0.3 * a, area.Y + a * (k + 0.68) - 0.3 * a, 1.2 * a, 0.6 * a)), Ink.Black, -1);

        var bits = examId - VarselSheetForm.ExamIdBase;
        for (var c = 0; c < form.ExamIdColumns; c++)
            if ((bits >> c & 1) == 1)
                Cv2.Rectangle(page.Image, Px(new Rect2d(area.X + (1 + c + 0.1) * unit, area.Y + (VarselSheetForm.ExamIdRow + 0.1) * unit, 0.8 * unit, 0.8 * unit)), Ink.Black, -1);

        var radius = page.ToPx(0.4 * unit);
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
                    pencil.Fill(page.Image, Centre(VarselSheetForm.StudentNumberX + c, VarselSheetForm.PanelTop + fill.StudentNumber[c] - '0'), fillRadius);
            var answers = fill.CanonicalAnswers;
            for (var q = 0; q < Math.Min(answers.Length, form.QuestionCount); q++)
            {
                var option = answers[q] - 'A';
                if (SheetFill.IsEmptyAnswer(answers[q]) || option < 0 || option >= form.Options)
                    continue;
                var x = form.ExamPanelColumns[q / VarselSheetForm.QuestionsPerPanel];
                pencil.Fill(page.Image, Centre(x + option, VarselSheetForm.PanelTop + q % VarselSheetForm.QuestionsPerPanel), fillRadius);
            }
        }
        return page;
    }
}
