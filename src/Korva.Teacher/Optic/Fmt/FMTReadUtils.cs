using System.Numerics;
using Korva.Engine.Camera;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;
using Korva.Framework.Utils;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic.Steps;
using OpenCvSharp;

namespace Korva.Teacher.Optic.Fmt;

/// <summary>
/// Reads a sheet the controller has cut and judged: lets the template turn the marks into texts, fetches the
/// answer key, grades, builds the exam record and draws the marks for the teacher. The image work is done by the
/// steps in <see cref="Steps"/>; this is the face the controller and the save know.
/// </summary>
public static class FMTReadUtils
{
    /// <summary>The timing-mark strip starts this far below the reading image's top.</summary>
    public const int StripTop = TimingMarkCheck.StripInset;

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

    /// <summary>
    /// Shows the cut on the camera quad; the display was just made from the reading image, so both hold the same
    /// pixels. The bubbles were judged by the mark search of the frame that found the sheet, which left the
    /// template's grid marked.
    /// </summary>
    public static void ReadFMTPaper(OpticReadModule reader)
    {
        var display = reader.ShowTexture!;
        if (reader.CamRenderer is { } quad)
            OpticReadModule.SetTexture(quad, display);
    }

    /// <summary>The left edge of grid column <paramref name="col"/> at the height of grid row <paramref name="row"/>'s centre.</summary>
    public static Point2d GetPointByCellAdress(FmtDto fmtDto, double col, double row)
    {
        var index = Math.Max(0, (int)row);
        var y = index < fmtDto.rowDotPoints.Count ? fmtDto.rowDotPoints[index].Center.Y : 0;
        return new Point2d(fmtDto.refPointOffset.X + fmtDto.unitSize * col, y + fmtDto.refPointOffset.Y + StripTop);
    }

    /// <summary>Draws the read marks and the answered-question counts over the sheet and posts it.</summary>
    public static void ShowMarkedCells(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        var display = reader.ShowTexture!;
        var drawing = reader.PreviewCanvas(display.Width, display.Height);
        ImageRows.CopyFlipped(display.Pixels, drawing.AsSpan<byte>(), display.Width * 4);
        PreviewDrawer.DrawMarks(drawing, template);

        var preview = reader.PreviewTexture(display.Width, display.Height);
        ImageRows.CopyFlipped(drawing.AsSpan<byte>(), preview.GetWritablePixels(), display.Width * 4);
        preview.Apply();
        reader.Host.Dispatch(OpticReadEvent.ShowForm, preview);
    }

    /// <summary>Draws right answers green and wrong ones red on the display texture and posts it.</summary>
    public static void ShowExamResult(OpticReadModule reader)
    {
        var template = reader.CurrentFmtDto!;
        var display = reader.ShowTexture!;
        var sheet = reader.ShowMat!;
        ImageRows.CopyFlipped(display.Pixels, sheet.AsSpan<byte>(), display.Width * 4);
        PreviewDrawer.DrawGraded(sheet, template);
        foreach (var panel in template.selectedExamPanels)
            AppLogger.Info("{0}: {1}", panel.name, "\n" + panel.studentAnswers + "\n" + panel.correctAnswerSheet);
        foreach (var panel in template.Panels)
            AppLogger.Info("{0}: {1}", panel.name, panel.panelResult);

        ImageRows.CopyFlipped(sheet.AsSpan<byte>(), display.GetWritablePixels(), display.Width * 4);
        display.Apply();
        reader.Host.Dispatch(OpticReadEvent.ShowForm, display);
    }

    /// <summary>
    /// Grades the read sheet with the test's key and builds the exam record the save sends; false (with the
    /// server's message shown) when the test could not be had.
    /// </summary>
    public static bool ApplyAnswerKey(OpticReadModule reader, ExamData e)
    {
        if (!e.status)
        {
            reader.Host.ShowTopNotification(e.statusMessage);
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
}
