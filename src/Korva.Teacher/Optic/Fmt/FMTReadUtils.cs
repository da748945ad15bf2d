using System.Numerics;
using Korva.Engine.Camera;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Framework.Dispatch;
using Korva.Framework.Utils;
using Korva.Teacher.Camera;
using Korva.Teacher.Startup;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Fmt;

/// <summary>
/// Reads a cut FMT sheet: finds the filled bubbles, lets the template turn them into texts, fetches the
/// answer key, grades, builds the exam record and draws the marks for the teacher.
/// </summary>
public static class FMTReadUtils
{
    // The timing-mark strip starts this far below the reading image's top.
    public const int StripTop = 5;
    public const double MaxMarkArea = 10000;

    // Bubble threshold: thin printed lines vanish after the blur, filled bubbles stay black.
    private const int MarkBlockSize = 45;
    private const double MarkC = 18;

    private static readonly Scalar MarkColour = new(0, 0, 255, 255);
    private static readonly Scalar DoubleMarkColour = new(255, 0, 0, 255);
    private static readonly Scalar CorrectColour = new(0, 255, 0, 255);
    private static readonly Scalar WrongColour = new(255, 0, 0, 255);
    private static readonly Scalar CountColour = new(0, 40, 173, 255);

    /// <summary>The whole reading of a cut sheet, up to the request for its answer key.</summary>
    public static void ReadCroppedAreaFMT(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        ReadFMTPaper(reader);
        template.SetMarkedCells();
        reader.StudentNo = template.GetPanel("STUDENTNUMBER")?.panelResult ?? "";

        var code = reader.FormQr!.QrCode;
        reader.SaveQr = new BaseQr(code);
        var fmtQr = new FmtQr(code);
        if (QrUtils.GetInt(fmtQr.GetProperty((int)QrProperty.ExamId)) is null)
            return;
        reader.TestLookup(fmtQr.QrCode, e => OnAnswerKey(reader, e));
    }

    /// <summary>Finds the filled bubbles of the cut sheet and marks their cells in the template's grid.</summary>
    public static void ReadFMTPaper(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        var display = reader.ShowTexture!;
        var reading = reader.ShowMat!;
        ImageRows.CopyFlipped(display.Pixels, reading.AsSpan<byte>(), display.Width * 4);

        // Finding the marks leaves the reading image as it is, so the display keeps its pixels.
        FindMarks(template, reading);

        if (reader.CamRenderer is { } quad)
            OpticReadModule.SetTexture(quad, display);
    }

    /// <summary>
    /// Finds the filled bubbles of a reading image and marks their cells in the template's grid: each mark
    /// goes to the row band it meets first and to the candidate cell of that row it overlaps most.
    /// </summary>
    public static void FindMarks(FmtDto template, Mat reading)
    {
        var rowBands = RowBands(template, reading.Cols);
        var columnBands = ColumnBands(template, reading.Rows);

        using var binary = new Mat();
        Cv2.CvtColor(reading, binary, ColorConversionCodes.RGB2GRAY);
        Cv2.AdaptiveThreshold(binary, binary, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, MarkBlockSize, MarkC);
        Cv2.GaussianBlur(binary, binary, new Size(5, 5), 1);
        Cv2.FindContours(binary, out Point[][] contours, out _, RetrievalModes.CComp, ContourApproximationModes.ApproxSimple);

        var windowStart = GetPointByCellAdress(template, 0, 0).X;
        var windowEnd = GetPointByCellAdress(template, template.Cols, 0).X;
        var marksByRow = new List<RotatedRect>?[rowBands.Length];
        foreach (var contour in contours)
        {
            if (Cv2.ContourArea(contour) > MaxMarkArea)
                continue;
            var mark = Cv2.MinAreaRect(contour);
            if (mark.Center.X < windowStart || mark.Center.X > windowEnd)
                continue;
            var bounds = mark.BoundingRect();
            for (var i = 0; i < rowBands.Length; i++)
            {
                if (!Intersects(rowBands[i], bounds))
                    continue;
                (marksByRow[i] ??= []).Add(mark);
                break;
            }
        }

        var candidates = CandidateCells(template, rowBands, columnBands, marksByRow);
        for (var r = 0; r < marksByRow.Length; r++)
        {
            if (marksByRow[r] is not { } marks)
                continue;
            StableSortByCentreX(marks);
            foreach (var mark in marks)
            {
                var winner = BestCell(candidates, r, mark.BoundingRect());
                if (winner is not null)
                    template.MarkCell(r, winner.col, winner.rect.X + 0.5 * winner.rect.Width, winner.rect.Y + 0.5 * winner.rect.Height);
            }
        }
    }

    /// <summary>The left edge of grid column <paramref name="col"/> at the height of grid row <paramref name="row"/>'s centre.</summary>
    public static Point2d GetPointByCellAdress(FmtDto fmtDto, double col, double row)
    {
        var index = Math.Max(0, (int)row);
        var y = index < fmtDto.rowDotPoints.Count ? fmtDto.rowDotPoints[index].Center.Y : 0;
        return new Point2d(fmtDto.refPointOffset.X + fmtDto.unitSize * col, y + fmtDto.refPointOffset.Y + StripTop);
    }

    /// <summary>One band per timing mark, <c>dotRectHeight</c> high, centred on the mark, across the sheet.</summary>
    public static Rect[] RowBands(FmtDto template, int width)
    {
        var bands = new Rect[template.rowDotPoints.Count];
        for (var i = 0; i < bands.Length; i++)
        {
            var top = template.rowDotPoints[i].Center.Y - 0.5 * template.dotRectHeight + StripTop;
            bands[i] = new Rect(0, (int)top, width, (int)template.dotRectHeight);
        }
        return bands;
    }

    /// <summary>One band per grid column: the middle half of the column, down the sheet.</summary>
    public static Rect[] ColumnBands(FmtDto template, int height)
    {
        var bands = new Rect[template.Cols];
        for (var c = 0; c < bands.Length; c++)
        {
            var left = template.refPointOffset.X + template.unitSize * c + 0.25 * template.unitSize;
            bands[c] = new Rect((int)left, 0, (int)(0.5 * template.unitSize), height);
        }
        return bands;
    }

    /// <summary>Touching edges do not count.</summary>
    public static bool Intersects(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static Rect Intersection(Rect a, Rect b)
    {
        int left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return right < left || bottom < top ? new Rect(0, 0, 0, 0) : new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>Draws the read marks and the answered-question counts over the sheet and posts it.</summary>
    public static void ShowMarkedCells(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        var display = reader.ShowTexture!;
        var drawing = reader.PreviewCanvas(display.Width, display.Height);
        ImageRows.CopyFlipped(display.Pixels, drawing.AsSpan<byte>(), display.Width * 4);

        foreach (var panel in template.selectedExamPanels)
        {
            var count = 0;
            foreach (var result in panel.examResults)
            {
                if (result.isEmpty)
                    continue;
                count++;
                foreach (var mark in result.markedList)
                    Cv2.Circle(drawing, ToPoint(mark), template.radius, MarkColour, 2, LineTypes.AntiAlias);
            }
            if (panel.isMissingMarks)
                template.isMissingMarks = true;
            DrawCount(drawing, template, panel, count);
        }
        DrawFieldPanels(drawing, template, logResults: false);

        var preview = reader.PreviewTexture(display.Width, display.Height);
        ImageRows.CopyFlipped(drawing.AsSpan<byte>(), preview.GetWritablePixels(), display.Width * 4);
        preview.Apply();
        DispatchManager.Instance?.Dispatch(OpticReadEvent.ShowForm, preview);
    }

    /// <summary>Draws right answers green and wrong ones red on the display texture and posts it.</summary>
    public static void ShowExamResult(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        var display = reader.ShowTexture!;
        var sheet = reader.ShowMat!;
        ImageRows.CopyFlipped(display.Pixels, sheet.AsSpan<byte>(), display.Width * 4);

        foreach (var panel in template.selectedExamPanels)
        {
            var count = 0;
            foreach (var result in panel.examResults)
            {
                if (result.isEmpty)
                    continue;
                count++;
                var colour = result.isCorrect ? CorrectColour : WrongColour;
                foreach (var mark in result.markedList)
                    Cv2.Circle(sheet, ToPoint(mark), template.radius, colour, -1, LineTypes.AntiAlias);
            }
            if (panel.isMissingMarks)
                template.isMissingMarks = true;
            AppLogger.Info("{0}: {1}", panel.name, "\n" + panel.studentAnswers + "\n" + panel.correctAnswerSheet);
            DrawCount(sheet, template, panel, count);
        }
        DrawFieldPanels(sheet, template, logResults: true);

        ImageRows.CopyFlipped(sheet.AsSpan<byte>(), display.GetWritablePixels(), display.Width * 4);
        display.Apply();
        DispatchManager.Instance?.Dispatch(OpticReadEvent.ShowForm, display);
    }

    /// <summary>
    /// Grades the read sheet with the test's key and builds the exam record the save sends; false (with the
    /// server's message shown) when the test could not be had.
    /// </summary>
    public static bool ApplyAnswerKey(OpticReadModule reader, ExamData e)
    {
        if (!e.status)
        {
            AppServices.Instance?.ShowTopNotification(e.statusMessage);
            return false;
        }
        var template = reader.CurrentFmtDto!;
        template.SetQuestionAnswer(e.CevapAnahtari);
        template.SinavAdi = e.Adi;
        template.SetExamPanelResults();
        var opticType = reader.FormQr?.GetProperty((int)QrProperty.OpticType) ?? "";
        reader.CurrentExam = new ExamData
        {
            Adi = template.SinavAdi ?? "",
            Id = e.Id,
            TurId = e.TurId,
            studentAnswer = template.studentAnswers,
            CevapAnahtari = template.answerKeys,
            OptikKodu = opticType,
            OptikTuru = QrUtils.GetInt(opticType) ?? 0,
        };
        return true;
    }

    /// <summary>Fits the view to an image of the given size, turned as the capture is.</summary>
    public static void UpdateFMTFormView(AbsDetect reader, TexturedQuad quad, int objWidth, int objHeight)
    {
        quad.Scale = new Vector3(objWidth, objHeight, 1);
        quad.Rotation = 0;
        var angle = reader.Capture?.VideoRotationAngle ?? 0;
        if (angle is 90 or 270 && reader.CamRenderer is { } cameraQuad)
            cameraQuad.Rotation = -angle;
        reader.VideoRotationAngle = angle;
        if (reader.App is not { } app || reader.Cam is not { } camera)
            return;
        float w = quad.Scale.X, h = quad.Scale.Y;
        float sw = app.Screen.Width, sh = app.Screen.Height;
        camera.OrthographicSize = sw / w < sh / h ? w * sh / sw * 0.5f : h * 0.5f;
    }

    private static void OnAnswerKey(OpticReadModule reader, ExamData e)
    {
        if (!ApplyAnswerKey(reader, e))
            return;
        ShowMarkedCells(reader);
        reader.ShowSelectStudentPopup(reader.StudentNo);
    }

    /// <summary>
    /// The candidate cell of row <paramref name="row"/> that a mark overlaps most; on equal overlaps the
    /// left one. None when it meets no candidate.
    /// </summary>
    public static LedRect? BestCell(LedRect?[,] candidates, int row, Rect bounds)
    {
        LedRect? winner = null;
        var best = 0;
        for (var c = 0; c < candidates.GetLength(1); c++)
        {
            if (candidates[row, c] is not { } cell || !Intersects(cell.rect, bounds))
                continue;
            var overlap = Intersection(cell.rect, bounds);
            var area = overlap.Width * overlap.Height;
            if (winner is null || area > best)
            {
                winner = cell;
                best = area;
            }
        }
        return winner;
    }

    // First candidate per grid cell of every row that has marks, panels in order.
    private static LedRect?[,] CandidateCells(FmtDto template, Rect[] rowBands, Rect[] columnBands, List<RotatedRect>?[] marksByRow)
    {
        var candidates = new LedRect?[rowBands.Length, template.Cols];
        foreach (var panel in template.Panels)
        {
            var cells = panel.panelMat;
            for (var i = 0; i < cells.GetLength(0); i++)
            {
                for (var j = 0; j < cells.GetLength(1); j++)
                {
                    var r = (int)cells[i, j, FmtPanel.GridRow];
                    var c = (int)cells[i, j, FmtPanel.GridCol];
                    if (r < 0 || r >= rowBands.Length || c < 0 || c >= template.Cols || marksByRow[r] is null || candidates[r, c] is not null)
                        continue;
                    candidates[r, c] = new LedRect { row = r, col = c, rect = Intersection(columnBands[c], rowBands[r]) };
                }
            }
        }
        return candidates;
    }

    private static void DrawCount(Mat image, FmtDto template, FmtPanel panel, int count)
    {
        var at = GetPointByCellAdress(template, panel.panelRect.X, panel.panelRect.Y);
        var origin = new Point((int)at.X, (int)(at.Y - template.unitSize));
        Cv2.PutText(image, count.ToString(System.Globalization.CultureInfo.InvariantCulture), origin,
            HersheyFonts.HersheySimplex, 0.8, CountColour, 2, LineTypes.AntiAlias);
    }

    private static void DrawFieldPanels(Mat image, FmtDto template, bool logResults)
    {
        foreach (var panel in template.Panels)
        {
            foreach (var (_, marks) in panel.markedCells)
            {
                var colour = marks.Count < 2 ? MarkColour : DoubleMarkColour;
                foreach (var mark in marks)
                    Cv2.Circle(image, ToPoint(mark), template.radius, colour, -1, LineTypes.AntiAlias);
            }
            if (panel.isMissingMarks)
                template.isMissingMarks = true;
            if (logResults)
                AppLogger.Info("{0}: {1}", panel.name, panel.panelResult);
        }
    }

    private static Point ToPoint(Point2d p) => new((int)p.X, (int)p.Y);

    private static void StableSortByCentreX(List<RotatedRect> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Center.X > item.Center.X)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
