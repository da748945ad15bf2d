/*
 * Assembles the filter popup's nodes and fills the fields that DynamicFilterPopup reads when it is
 * shown. Build stacks a message row and a list row on the sheet; the list starts without options.
 * BuildOptionItem is the factory behind the option template, from which the popup's pool gets its
 * toggles, and the popup sets their group, text colour and state.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Builds the filter popup: a sheet with the title and a scrolling list of option toggles.</summary>
internal static class DynamicFilterPopupTemplate
{
    public const string ItemPath = "Menus/DynamicFilterPopup/OptionItem";
    private const float RowHeight = 112f;
    private const float RowSpacing = 14f;

    // Five rows fit the list as the template lays it out.
    public const float TemplateListHeight = 5 * RowHeight + 4 * RowSpacing;

    public static Node Build()
    {
        var sheet = PopupSheet.Build(nameof(AppMenu.DynamicFilterPopup), LanguageManager.GetText("CloseBtn"));
        var popup = sheet.Root.AddComponent<DynamicFilterPopup>();
        sheet.Bind(popup);
        popup.menuName = nameof(AppMenu.DynamicFilterPopup);
        // No listener is added here, because the popup's OnCreate wires backBtn itself; a second
        // one would run the close twice.
        popup.backBtn = sheet.CloseBtn;
        popup.titleGroup = sheet.TitleGroup;
        // InitDropDown falls back to this height, 5 * 112 + 4 * 14 = 616, unless a single filter
        // has more than five options.
        popup.templateListHeight = TemplateListHeight;

        var message = sheet.AddRow("Message", 96);
        // The text must stay a direct child of the row: OnShowBefore shows or hides the row
        // through the text node's parent.
        var messageNode = UiKit.Fill(message, "MessageTxt");
        messageNode.SizeDelta = new Vector2(-2 * PopupSheet.Side, 0);
        popup.messageTxt = UiKit.Label(messageNode, "", 40, UiTheme.Error, TextAnchor.MiddleLeft, FontStyle.Bold);
        popup.messageTxt.WordWrap = true;
        popup.messageTxt.BestFit = true;
        message.SetActive(false);

        var ddContent = sheet.AddRow("DDContent", TemplateListHeight);
        var scrollNode = ddContent.AddChild("DDScrollView");
        scrollNode.AnchorMin = new Vector2(0, 1);
        scrollNode.AnchorMax = new Vector2(1, 1);
        // Pinned to the top edge, the list grows and shrinks downwards when the popup changes its
        // height.
        scrollNode.Pivot = new Vector2(0.5f, 1);
        scrollNode.SizeDelta = new Vector2(-2 * PopupSheet.Side, TemplateListHeight);
        UiKit.Panel(scrollNode, Color.Transparent);
        var scroll = scrollNode.AddComponent<ScrollList>();
        var items = scrollNode.AddChild("OptionItemRoot");
        scroll.Content = items;
        var list = items.AddComponent<ListLayout>();
        // ShowChosen reads this spacing back to find a row: the option at position 3 starts at 3 *
        // (112 + 14) = 378.
        list.Spacing = RowSpacing;

        popup.ddContent = ddContent;
        popup.ddScrollView = scrollNode;
        popup.optionItemRoot = items;
        popup.optionToggleGroup = items.AddComponent<ToggleGroup>();
        popup.optionItemTemplate = new Template(ItemPath, BuildOptionItem);
        return sheet.Root;
    }

    /// <summary>One option: a rounded row that fills with the primary colour while it is chosen.</summary>
    private static Node BuildOptionItem()
    {
        var node = new Node("OptionItem") { SizeDelta = new Vector2(0, RowHeight) };
        UiKit.Panel(node, UiTheme.Background, UiKit.Radius);
        var toggle = node.AddComponent<Toggle>();
        var on = UiKit.Fill(node, "On");
        UiKit.Panel(on, UiTheme.Primary, UiKit.Radius);
        // The fill is added before the label, so that it lies beneath the text, which the popup
        // turns white while the option is on.
        toggle.Checkmark = on;
        var label = UiKit.Label(UiKit.Fill(node, "Label", 0), "", 44, Color.Black, TextAnchor.MiddleCenter);
        label.Node.SizeDelta = new Vector2(-64, 0);
        label.WordWrap = false;
        label.BestFit = true;
        var appToggle = node.AddComponent<AppToggle>();
        appToggle.labelText = label;
        return node;
    }
}
