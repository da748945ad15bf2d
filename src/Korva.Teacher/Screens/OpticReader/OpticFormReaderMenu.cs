using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>
/// Reads one student's sheet after another for a test: starts the reader with the test's code, shows
/// the read sheet, lets the teacher confirm the student and save, and starts over for the next sheet.
/// </summary>
public sealed class OpticFormReaderMenu : MenuBase
{
    public Node saveBtn = null!;
    public RawImage formImage = null!;
    public Button closeBtn = null!;
    public Button retryBtn = null!;

    /// <summary>Names the student the shown sheet is saved for; a tap opens the picker again.</summary>
    public Button studentBtn = null!;
    public Text studentTxt = null!;

    /// <summary>How many saves the save queue keeps for the service; its row shows only while some wait.</summary>
    public Text savesWaitingTxt = null!;

    /// <summary>Where the reader's camera view is placed while the screen shows.</summary>
    public Node cameraArea = null!;

    /// <summary>Over the camera image: how to show the sheet, or what the reader needs to read it.</summary>
    public Text hintTxt = null!;

    /// <summary>The hint shown while no sheet has been refused yet.</summary>
    public const string HintKey = "OpticReader_Hint";

    /// <summary>The hint over a read sheet: what the teacher does next.</summary>
    public const string SheetReadHintKey = "OpticReader_SheetRead";

    public static readonly Color HintColour = Color.White.WithAlpha(0.8f);

    private IOpticSheetReader? _opticReader;
    private OpticReadParam? _args;

    public OpticReadParam? Args => _args;

    protected override void OnCreate()
    {
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        retryBtn.OnClick.AddListener(OnClick_ReTryBtn);
        saveBtn.GetComponent<Button>()!.OnClick.AddListener(OnClick_SaveBtn);
        studentBtn.OnClick.AddListener(OnClick_StudentBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (e is not OpticReadParam args || OpticReaders.Instance is not { } readers)
        {
            MenuManager.CloseMenu(AppMenu.OpticFormReaderMenu, null);
            return;
        }
        // Both readers get the class; only the family's reader runs.
        readers.OpticReader.Students = args.students;
        readers.VarselReader.Students = args.students;
        _opticReader = readers.ReaderFor(args.opticSystem);
        _opticReader.Node.SetParent(cameraArea);
        _args = args;

        var dispatcher = DispatchManager.Instance!;
        dispatcher.AddListener(this, OpticReadEvent.ShowSaveBtn, ShowSaveBtn);
        dispatcher.AddListener(this, OpticReadEvent.HideSaveBtn, HideSaveBtn);
        dispatcher.AddListener(this, OpticReadEvent.ReTry, OnReTry);
        dispatcher.AddListener(this, OpticReadEvent.CloseMenu, OnCloseMenu);
        dispatcher.AddListener(this, OpticReadEvent.SaveSuccess, SaveSuccessHandler);
        dispatcher.AddListener(this, OpticReadEvent.SaveFail, SaveFailHandler);
        dispatcher.AddListener(this, OpticReadEvent.ShowForm, ShowFormResult);
        dispatcher.AddListener(this, OpticReadEvent.UpdateProcessMessage, ShowHint);
        dispatcher.AddListener(this, OpticReadEvent.SaveQueued, SaveQueuedHandler);
        if (AppServices.SaveQueue is { } queue)
        {
            queue.Changed -= ShowSavesWaiting;
            queue.Changed += ShowSavesWaiting;
        }
        ShowSavesWaiting();
        OnClick_ReTryBtn();
    }

    public override void OnHideBefore(object? e)
    {
        // Leaving by any way (the close button, another screen taking over) stops the camera.
        _opticReader?.Node.SetActive(false);
        if (AppServices.SaveQueue is { } queue)
            queue.Changed -= ShowSavesWaiting;
    }

    private void ShowSavesWaiting()
    {
        var count = AppServices.SaveQueue?.Count ?? 0;
        savesWaitingTxt.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageManager.GetText("OpticReader_SavesWaiting"), count);
        savesWaitingTxt.Node.Parent!.SetActive(count > 0);
        // The sheet keeps clear of the row, so its last questions stay in sight.
        var form = formImage.Node;
        var top = -form.AnchoredPosition.Y;
        var bottom = count > 0 ? OpticFormReaderMenuTemplate.FormBottomOverSaves : OpticFormReaderMenuTemplate.FormBottom;
        form.SizeDelta = form.SizeDelta with { Y = -(top + bottom) };
    }

    public void OnClick_ReTryBtn()
    {
        hintTxt.Value = LanguageManager.GetText(HintKey);
        hintTxt.Color = HintColour;
        formImage.Node.SetActive(false);
        saveBtn.SetActive(false);
        studentBtn.Node.SetActive(false);
        if (_args is null || _opticReader is null)
            return;
        _opticReader.Node.SetActive(true);
        _opticReader.InitData(_args.qr);
    }

    public void OnClick_CloseBtn()
    {
        _opticReader?.Node.SetActive(false);
        MenuManager.CloseMenu(AppMenu.OpticFormReaderMenu, null);
    }

    public void OnClick_SaveBtn()
    {
        if (_opticReader is null)
            return;
        if (_opticReader.CurrentStudent is null)
        {
            _opticReader.ShowSelectStudentPopup(_opticReader.StudentNo);
            return;
        }
        // Hidden while the save is under way, so one press sends one save.
        saveBtn.SetActive(false);
        _opticReader.SaveExam();
    }

    /// <summary>Opens the picker again for the shown sheet, on the confirmed student if there is one.</summary>
    public void OnClick_StudentBtn() => _opticReader?.ShowSelectStudentPopup(_opticReader.StudentNo);

    private void ShowSaveBtn(ObserverParam e)
    {
        saveBtn.SetActive(true);
        ShowStudent(e.Data as Student ?? _opticReader?.CurrentStudent);
    }

    private void ShowStudent(Student? student)
    {
        studentTxt.Value = student is null
            ? LanguageManager.GetText("OpticReader_ChooseStudent")
            : $"{student.studentNo} {student.studentName} {student.studentSurName}";
        studentBtn.Node.SetActive(true);
    }

    private void HideSaveBtn(ObserverParam e) => saveBtn.SetActive(false);

    private void OnReTry(ObserverParam e) => OnClick_ReTryBtn();

    private void OnCloseMenu(ObserverParam e) => OnClick_CloseBtn();

    // Kept by the save queue: like a save, the sheet is done and the next one can be read.
    private void SaveQueuedHandler(ObserverParam e) => saveBtn.SetActive(false);

    private void SaveSuccessHandler(ObserverParam e)
    {
        saveBtn.SetActive(false);
        MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText("SaveExamSuccess"), true);
    }

    // The read sheet and the confirmed student stay, and the save button comes back, so a save the
    // server refused or never answered can be sent again instead of reading the sheet once more.
    private void SaveFailHandler(ObserverParam e)
    {
        MenuManager.OpenNotify(AppNotificationType.TopAlign, e.Data as string, true);
        saveBtn.SetActive(_opticReader?.CurrentExam is not null && _opticReader.CurrentStudent is not null);
    }

    // The reader says what would help once, when it keeps refusing a sheet for the same reason, and why a sheet
    // shown is not read (its doubtful questions boxed).
    private void ShowHint(ObserverParam e)
    {
        if (e.Data is string hint && hint.Length > 0)
        {
            hintTxt.Value = hint;
            // In the accent colour, so a changed hint catches the eye over the camera image.
            hintTxt.Color = UiTheme.Accent;
        }
    }

    private void ShowFormResult(ObserverParam e)
    {
        _opticReader?.Node.SetActive(false);
        if (e.Data is not Texture sheet)
            return;
        formImage.Texture = sheet;
        formImage.Node.SetActive(true);
        hintTxt.Value = LanguageManager.GetText(SheetReadHintKey);
        hintTxt.Color = HintColour;
        // A sheet shown for a look (its doubtful questions boxed) is not read: no student to pick for it.
        if (_opticReader?.CurrentExam is not null)
            ShowStudent(_opticReader.CurrentStudent);
        else
            studentBtn.Node.SetActive(false);
    }
}
