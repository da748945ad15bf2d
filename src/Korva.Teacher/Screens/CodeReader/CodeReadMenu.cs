using System.Globalization;
using Korva.Engine.Controls;
using Korva.Forms.Qr;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Core;
using ZXing;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>
/// Points the camera at something printed: a test's QR code opens the choice of what to do with the
/// test, any other barcode (a question book's) opens the book's exams.
/// </summary>
public sealed class CodeReadMenu : MenuBase
{
    public CodeReaderUI codeReader = null!;
    public Button closeBtn = null!;

    private Result? _qrResult;
    private BaseQr? _baseQr;
    private CodeReadParam? _arg;

    public Result? QrResult => _qrResult;

    protected override void OnCreate() => closeBtn.OnClick.AddListener(OnClick_CloseBtn);

    public override void OnShowBefore(object? e)
    {
        _qrResult = null;
        _arg = e as CodeReadParam;
        codeReader.OnReadComplete = OnReadComplete;
        codeReader.OnReadVarselComplete = OnReadVarselComplete;
        DispatchManager.Instance?.AddListener(this, WebServiceManager.GET_HOMEWORK_QR_DETAIL, GetHomeworkQrDetailResult);
    }

    public override void OnShowAfter(object? e) => codeReader.Init(_arg?.opticSystem ?? default);

    public override void OnHideBefore(object? e) => codeReader.StopCapture();

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.CodeReadMenu, null);

    public void OnReadComplete(Result result)
    {
        _qrResult = result;
        AppLogger.Info("QR:{0}", result.Text);
        if (codeReader.OpticSystem != Optic.OpticSystem.Fmt_Classic)
            return;
        if (result.BarcodeFormat != BarcodeFormat.QR_CODE)
        {
            MenuManager.CloseMenu(AppMenu.CodeReadMenu, null);
            MenuManager.OpenMenu(AppMenu.BarcodeExamsMenu, MenuMode.Additive, result.Text);
            return;
        }
        _baseQr = new BaseQr(result.Text);
        // A code that is not one of a test is named with the reason, and the camera reads on, passing over
        // that code while it stays in view.
        if (!_baseQr.IsValidQr)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, WhyNotUsable(result.Text), true);
            codeReader.IgnoredCode = result.Text;
            codeReader.PlayCapture();
            return;
        }
        MenuManager.CloseMenu(AppMenu.CodeReadMenu, null);
        MenuManager.OpenMenu(AppMenu.SelectQRActionPopup, MenuMode.Additive,
            new AssignHomeworkMenuArg { qr = _baseQr.QrCode, opticSystem = Optic.OpticSystem.Fmt_Classic });
    }

    /// <summary>A marked form's test is known: what to do with it is asked as for a scanned test code.</summary>
    public void OnReadVarselComplete(int examId)
    {
        if (codeReader.selectedExamData is not { } exam)
            return;
        MenuManager.CloseMenu(AppMenu.CodeReadMenu, null);
        MenuManager.OpenMenu(AppMenu.SelectQRActionPopup, MenuMode.Additive,
            new AssignHomeworkMenuArg { qr = exam.QrKodu, opticSystem = Optic.OpticSystem.Varsel });
    }

    /// <summary>What was read and why it names no test, as the teacher is told.</summary>
    public static string WhyNotUsable(string text)
    {
        var code = QrUtils.LastPiece(text);
        var reason = !QrUtils.IsNumeric(code)
            ? LanguageManager.GetText("CodeReader_NotDigits")
            : string.Format(CultureInfo.InvariantCulture, LanguageManager.GetText("CodeReader_WrongLength"),
                BaseQr.MinLength, BaseQr.MaxLength, code.Length);
        return string.Format(CultureInfo.InvariantCulture, LanguageManager.GetText("CodeReader_NotATestCode"), Shown(text), reason);
    }

    // Printed codes can hold anything: control characters are not shown and a long text is cut.
    private static string Shown(string text)
    {
        const int Longest = 60;
        var visible = new string([.. text.Select(c => char.IsControl(c) ? ' ' : c)]).Trim();
        return visible.Length <= Longest ? visible : visible[..Longest] + "…";
    }

    public void GetHomeworkQrDetailResult(ObserverParam e)
    {
        if (e.Data is ServiceResponse { status: false } answer)
            MenuManager.OpenNotify(AppNotificationType.TopAlign, answer.statusMessage, true);
    }
}
