using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Homework;

/// <summary>
/// The report of one homework: a row per student with the result or a note that the student has not
/// taken it, and the links to the test's document and the students' report.
/// </summary>
public sealed class HomeworkDetailMenu : MenuBase
{
    public const string SERVICE_FAIL = "HomeworkDetailListItem_Service_Fail";

    // Filled by the template.
    public Text titleTxt = null!;
    public Text? summaryTxt;
    public Template _listItemTemplate = null!;
    public Node _listItemContainer = null!;
    public ScrollList? listScroll;
    public Button homeworkPdfBtn = null!;
    public Button studentReportPdfBtn = null!;
    public Button closeBtn = null!;

    private HomeworkDetailMenuArg? _arg;
    private HomeworkDetailServiceDTO? _detailData;
    private ObjectPool? _itemPool;

    public HomeworkDetailServiceDTO? DetailData => _detailData;

    /// <summary>The rows on show, in order.</summary>
    public IEnumerable<HomeworkDetailListItem> ShownRows =>
        (_itemPool?.PooledObjects ?? []).Where(n => n.ActiveSelf).Select(n => n.GetComponent<HomeworkDetailListItem>()!);

    protected override void OnCreate()
    {
        homeworkPdfBtn.OnClick.AddListener(OnClick_HomeworkPdfBtn);
        studentReportPdfBtn.OnClick.AddListener(OnClick_StudentReportPdfBtn);
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
    }

    public override void OnShowBefore(object? e)
    {
        if (e is not HomeworkDetailMenuArg arg)
        {
            MenuManager.CloseMenu(AppMenu.HomeworkDetailMenu, null);
            return;
        }
        _arg = arg;
        titleTxt.Value = arg.homeworkName;
        _itemPool ??= new ObjectPool(_listItemTemplate, _listItemContainer, 2, 2, willGrow: true);
        // The screen is reused: the rows and links of the homework shown before must not stand for this one.
        _itemPool.HideAllObjects();
        _detailData = null;
        if (summaryTxt != null)
            summaryTxt.Value = "";
        SetLinksShown();
        DispatchManager.Instance?.AddListener(this, WebServiceManager.GET_HOMEWORK_REPORT, GetHomeworkReportResult);
    }

    public override void OnShowAfter(object? e)
    {
        if (_arg is { } arg)
            AppServices.ServiceManager?.GetHomeworkReport(arg.homeworkId);
    }

    public void GetHomeworkReportResult(ObserverParam e)
    {
        if (e.Data is not HomeworkDetailServiceDTO { status: true, Raporlar.Count: > 0 } answer)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(SERVICE_FAIL), true);
            return;
        }
        _detailData = answer;
        _itemPool?.HideAllObjects();
        foreach (var report in answer.Raporlar)
        {
            if (_itemPool?.GetObject()?.GetComponent<HomeworkDetailListItem>() is { } row)
                row.ItemData = report;
        }
        if (summaryTxt != null && answer.Odev is { } homework)
            summaryTxt.Value = homework.SubeAdi + " " + homework.DersAdi + "   " + homework.BitirenOgrenci + "/" + homework.ToplamOgrenci;
        SetLinksShown();
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }

    public void OnClick_HomeworkPdfBtn()
    {
        if (_detailData?.Odev?.TestPdfURL is not { Length: > 0 } path || AppServices.ServiceManager is not { } service)
            return;
        BrowserLink.Open(App, service.CurrentZerinDomain + (path.StartsWith('/') ? path[1..] : path));
    }

    // The report's path is appended as it is: the service writes it against the base as it stands.
    public void OnClick_StudentReportPdfBtn()
    {
        if (_detailData?.Odev?.StudentReportUrl is not { Length: > 0 } path || AppServices.ServiceManager is not { } service)
            return;
        BrowserLink.Open(App, service.CurrentZerinDomain + path);
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.HomeworkDetailMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }

    // A link button is offered only while its link is known.
    private void SetLinksShown()
    {
        homeworkPdfBtn.Interactable = !string.IsNullOrEmpty(_detailData?.Odev?.TestPdfURL);
        studentReportPdfBtn.Interactable = !string.IsNullOrEmpty(_detailData?.Odev?.StudentReportUrl);
    }

    protected override void OnDestroy() => _itemPool?.Dispose();
}
