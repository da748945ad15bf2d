using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Framework.Utils;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Content;

/// <summary>One test of the question pool: name, description, date and whether it is given as homework.</summary>
public sealed class QuestionPoolListItem : View
{
    public const string ASSIGNED = "Assigned_Homework";
    public const string UNASSIGNED = "Unassigned_Homework";

    public Text nameTxt = null!;
    public Text descriptionTxt = null!;
    public Text dateTimeTxt = null!;
    public Text statusTxt = null!;
    public Button itemBtn = null!;

    /// <summary>The status badge's colour and its text's colour: 0 not assigned, 1 assigned.</summary>
    public UIColorState statusColors = new();
    public UITextColorState statusTextColor = new();

    private QuestionPoolItemDTO? _itemData;

    public QuestionPoolItemDTO? ItemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            nameTxt.Value = value?.TestAdi ?? "";
            descriptionTxt.Value = value?.Aciklama ?? "";
            // As the server wrote it, also when it is not a date.
            dateTimeTxt.Value = value?.TarihString ?? "";
            var assigned = value?.Atanmis == true;
            statusTxt.Value = LanguageManager.GetText(assigned ? ASSIGNED : UNASSIGNED);
            statusColors.State = statusTextColor.State = assigned ? 1 : 0;
        }
    }

    public override void OnRegister() => itemBtn.OnClick.AddListener(OnClick_Item);

    /// <summary>The test's printable document under the company's web base; one leading "/" of the path is dropped.</summary>
    public static string DocumentLink(string domain, string? pdfUrl)
    {
        if (string.IsNullOrEmpty(pdfUrl))
            return "";
        return domain + (pdfUrl.StartsWith('/') ? pdfUrl[1..] : pdfUrl);
    }

    public void OnClick_Item()
    {
        if (_itemData is not { } test)
            return;
        var link = DocumentLink(AppServices.ServiceManager?.CurrentZerinDomain ?? "", test.PdfUrl);
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg
        {
            msg = LanguageManager.GetText("QuestionPoolItem_Click"),
            // The popup has no cancel button: a tap beside it closes it.
            activeBg = true,
            useOkBtn = true,
            okBtnText = LanguageManager.GetText("SetHomeworkBtn"),
            okBtnAction = _ =>
            {
                MenuManager.CloseNotify(AppNotificationType.Popup);
                MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive, new AssignHomeworkMenuArg { testId = test.Id });
            },
            useBtn3 = true,
            btn3Text = LanguageManager.GetText("Download_PDF_Btn"),
            btn3Action = _ =>
            {
                MenuManager.CloseNotify(AppNotificationType.Popup);
                BrowserLink.Open(App, link);
            },
        });
    }
}
