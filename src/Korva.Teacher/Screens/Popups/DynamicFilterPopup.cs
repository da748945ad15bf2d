using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// Lists the options of a filter as toggles; the teacher's first choice updates the filter in place,
/// is reported once and closes the popup. Every close reports the filters.
/// </summary>
public class DynamicFilterPopup : PopupBase
{
    public const float ListHeight = 300f;
    public const float LongListShare = 0.4f;
    private const int ShortListMax = 5;
    private const int LongListMin = 10;

    // Filled by the template.
    public Button backBtn = null!;
    public Node ddContent = null!;
    public Node ddScrollView = null!;
    public Node titleGroup = null!;
    public Text messageTxt = null!;
    public Node optionItemRoot = null!;
    public Template optionItemTemplate = null!;

    /// <summary>Height of the list area as the template lays it out (kept for up to five options).</summary>
    public float templateListHeight;

    /// <summary>Keeps one option on at a time.</summary>
    public ToggleGroup optionToggleGroup = null!;

    private ObjectPool? _optionItemPool;
    private readonly List<AppToggle> _toggleList = [];
    private readonly HashSet<Toggle> _wiredToggles = [];
    private DynamicFilterPopupArg? _filterArg;
    private FilterArg? _currentFilter;

    public IReadOnlyList<AppToggle> Toggles => _toggleList;

    protected override void OnCreate()
    {
        base.OnCreate();
        backBtn.OnClick.AddListener(OnClick_CloseBtn);
        // A tap on the option already on must reach OnChange_Toggle: it is a choice like any other.
        optionToggleGroup.AllowSwitchOff = true;
    }

    public override void OnShowBefore(object? e)
    {
        ddContent.SetActive(false);
        if (e is not DynamicFilterPopupArg { filters.Count: > 0 } arg)
        {
            _filterArg = null;
            _currentFilter = null;
            CloseForce();
            return;
        }
        _filterArg = arg;
        if (arg.OnCloseDynamicPopup != null) arg.onCloseAction = OnCloseAction;
        _optionItemPool ??= new ObjectPool(optionItemTemplate, optionItemRoot, 3, 3, true);
        var title = string.IsNullOrEmpty(arg.popupTitle) ? string.Empty : arg.popupTitle;
        if (titleTxt != null) titleTxt.Value = title;
        titleGroup.SetActive(title.Length > 0);
        messageTxt.Value = arg.message ?? string.Empty;
        messageTxt.Node.Parent!.SetActive(messageTxt.Value.Length > 0);
        _currentFilter = arg.filters[0];
        InitDropDown(_currentFilter);
        base.OnShowBefore(e);
    }

    /// <summary>Builds the option toggles of <paramref name="filter"/>; setting their states is no choice.</summary>
    public void InitDropDown(FilterArg filter)
    {
        var pool = _optionItemPool!;
        pool.HideAllObjects();
        _toggleList.Clear();
        foreach (var option in filter.options)
        {
            var appToggle = pool.GetObject()?.GetComponent<AppToggle>();
            if (appToggle == null)
                break;
            var toggle = appToggle.Toggle;
            if (_wiredToggles.Add(toggle))
            {
                toggle.Group = optionToggleGroup;
                toggle.OnValueChanged.AddListener(OnChange_Toggle);
            }
            var on = filter.selectedIndex == option.index;
            toggle.SetIsOnWithoutNotify(on);
            appToggle.labelText.Color = LabelColor(on);
            appToggle.Option = option;
            _toggleList.Add(appToggle);
        }
        var count = filter.options.Count;
        var height = _filterArg!.filters.Count == 1 && count > ShortListMax
            ? count >= LongListMin ? LongListShare * Node.Height : ListHeight
            : templateListHeight;
        SetHeight(ddScrollView, height);
        SetHeight(ddContent, height);
        ddContent.SetActive(true);
        ShowChosen(filter.selectedIndex);
    }

    // The chosen option is scrolled into the middle of the list, so the teacher sees what a close would
    // confirm; a list without a choice (or reopened) starts at the top.
    private void ShowChosen(int selectedIndex)
    {
        if (ddScrollView.GetComponent<ScrollList>() is not { } scroll)
            return;
        scroll.StopMovement();
        var chosen = _toggleList.FindIndex(t => t.Option?.index == selectedIndex);
        if (chosen < 0)
        {
            scroll.ScrollOffset = Vector2.Zero;
            return;
        }
        var row = _toggleList[chosen].Node.SizeDelta.Y;
        var spacing = optionItemRoot.GetComponent<ListLayout>()?.Spacing ?? 0;
        var top = chosen * (row + spacing);
        scroll.ScrollOffset = new Vector2(0, top - (ddScrollView.SizeDelta.Y - row) / 2);
    }

    /// <summary>
    /// Bound to every option toggle; a toggle turned on is a choice, and so is a tap on the chosen option
    /// (the only way none of the shown options is left on): that one is turned on again and chosen.
    /// </summary>
    public void OnChange_Toggle(bool isOn)
    {
        if (_currentFilter == null || _filterArg == null)
            return;
        if (!isOn)
        {
            var selected = _currentFilter.selectedIndex;
            if (_toggleList.Any(t => t.Toggle.IsOn) || _toggleList.Find(t => t.Option?.index == selected) is not { } tapped)
                return;
            tapped.Toggle.SetIsOnWithoutNotify(true);
        }
        AppToggle? chosen = null;
        foreach (var appToggle in _toggleList)
        {
            if (chosen == null && appToggle.Toggle.IsOn)
            {
                chosen = appToggle;
                _currentFilter.selectedIndex = appToggle.Option?.index ?? _currentFilter.selectedIndex;
                appToggle.labelText.Color = LabelColor(true);
            }
            else if (!appToggle.Toggle.IsOn)
            {
                appToggle.labelText.Color = LabelColor(false);
            }
        }
        var onChange = _filterArg.OnChangeFilter;
        _filterArg.OnChangeFilter = null;
        onChange?.Invoke(_filterArg.filters);
        OnClick_CloseBtn();
    }

    /// <summary>Reports the filters on every close.</summary>
    public void OnCloseAction() => _filterArg?.OnCloseDynamicPopup?.Invoke(_filterArg.filters);

    private static Color LabelColor(bool on) => on ? Color.White : Color.Black;

    private static void SetHeight(Node node, float height) => node.SizeDelta = node.SizeDelta with { Y = height };
}
