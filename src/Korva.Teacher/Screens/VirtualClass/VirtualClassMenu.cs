/*
 * Shows the virtual classes of one chosen day and lets the user change the day. OnShowBefore sets
 * the day to today, subscribes to the answer and prepares the row pool; OnShowAfter then sends the
 * request. The answer comes back through the dispatcher to OnVirtualClasses, which turns each
 * class into a pooled row. Picking another day in the date popup stores it in _selectedDateTime
 * and sends the same kind of request, so both ways of loading end in that one handler.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.VirtualClass;

/// <summary>The teacher's virtual classes of one day, the day chosen in the date picker.</summary>
public sealed class VirtualClassMenu : MenuBase
{
    public AppDropDown filterDD = null!;
    public Button closeBtn = null!;
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;

    private ObjectPool? _listItemPool;
    private List<VirtualClassItemDTO> _virtualClassList = [];
    private DateTime _selectedDateTime;

    /// <summary>The clock "today" and the ended state are judged by; tests set it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    public DateTime SelectedDateTime => _selectedDateTime;

    public IReadOnlyList<VirtualClassItemDTO> VirtualClassList => _virtualClassList;

    public IEnumerable<VirtualClassListItem> Rows =>
        (_listItemPool?.PooledObjects ?? []).Where(n => n.ActiveSelf).Select(n => n.GetComponent<VirtualClassListItem>()!);

    protected override void OnCreate()
    {
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        filterDD.Btn.OnClick.AddListener(OnClick_FilterDD);
    }

    public override void OnShowBefore(object? e)
    {
        _selectedDateTime = Now();
        // Subscribed before OnShowAfter sends the request, so that the answer finds its listener.
        DispatchManager.Instance!.AddListener(this, WebServiceManager.GET_VIRTUAL_CLASSES, OnVirtualClasses);
        _listItemPool ??= new ObjectPool(listItemTemplate, listItemContainer, 3, 3, true);
    }

    public override void OnShowAfter(object? e)
    {
        filterDD.Node.SetActive(true);
        filterDD.text.Value = DayLine(_selectedDateTime);
        AppServices.ServiceManager?.GetVirtualClasses(_selectedDateTime);
    }

    /// <summary>"24 Aralık 2026 Perşembe": day, localized month, year and localized weekday.</summary>
    public static string DayLine(DateTime day) =>
        day.Day + " " + LanguageManager.GetText(((Months)day.Month).ToString()) + " " + day.Year.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)
        + " " + LanguageManager.GetText(((Days)(int)day.DayOfWeek).ToString());

    public void OnVirtualClasses(ObserverParam e)
    {
        _virtualClassList = [];
        // The pattern also turns away a null payload and one of another type, not just an answer
        // whose status is false.
        if (e.Data is not VirtualClassModel { status: true } model)
        {
            MenuManager.OpenNotify(AppNotificationType.Popup, LanguageManager.GetText("NOT_FOUND_VIRTUAL_EVENTS"), true);
            return;
        }
        filterDD.Node.SetActive(true);
        // A successful answer without a list counts as a day with no classes.
        _virtualClassList = model.classes ?? [];
        _listItemPool!.HideAllObjects();
        foreach (var item in _virtualClassList)
        {
            var row = _listItemPool.GetObject()!.GetComponent<VirtualClassListItem>()!;
            // Comes before SetData, which judges by this clock whether the class has ended.
            row.Now = Now;
            row.SetData(item);
        }
    }

    /// <summary>
    /// The picker starts on the chosen day and reports back through OnChangeDateTime. In 2026 it is
    /// given minYear 2025 with a yearCount of 3.
    /// </summary>
    public void OnClick_FilterDD() =>
        MenuManager.OpenMenu(AppMenu.DateTimePickerPopup, MenuMode.Additive, new DateTimePickerPopupArg
        {
            minYear = Now().Year - 1,
            yearCount = 3,
            dateTime = _selectedDateTime,
            showBg = true,
            activeBg = false,
            OnChangeDateTime = OnChangeDateTime,
        });

    public void OnChangeDateTime(DateTime picked)
    {
        // The time of day is dropped here, while the first value, taken from Now(), still carries
        // it.
        _selectedDateTime = picked.Date;
        filterDD.text.Value = DayLine(_selectedDateTime);
        AppServices.ServiceManager?.GetVirtualClasses(_selectedDateTime);
    }

    public void OnClick_CloseBtn() => MenuManager.CloseMenu(AppMenu.VirtualClassMenu, null);

    protected override void Update()
    {
        if (EscapeKey.ClosesScreen(this))
            OnClick_CloseBtn();
    }
}
