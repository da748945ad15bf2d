/*
 * Assembles the node tree of the date-time picker and hands its parts to the DateTimePickerPopup
 * component, which works with them once the popup runs. Build makes the sheet, lays the selection
 * band and a row of wheels in one area, and stores each wheel that Wheel returns, with its item
 * container, in the popup's fields. The wheels leave here empty: BuildItem is only passed on, as
 * the factory of the item template.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Builds the date-time picker: a sheet with day, month and year wheels and the hour-minute pair.</summary>
internal static class DateTimePickerPopupTemplate
{
    public const string ItemPath = "Menus/DateTimePickerPopup/Item";
    private const float ItemHeight = 96f;
    /// <summary>
    /// An odd number of rows puts one exactly in the middle, under the band, with two above and two
    /// below: 5 * 96 = 480.
    /// </summary>
    private const float WheelsHeight = 5 * ItemHeight;
    private const float Gap = 16f;

    public static Node Build()
    {
        var sheet = PopupSheet.Build(nameof(AppMenu.DateTimePickerPopup), LanguageManager.GetText("OkBtn"));
        var popup = sheet.Root.AddComponent<DateTimePickerPopup>();
        sheet.Bind(popup);
        popup.menuName = nameof(AppMenu.DateTimePickerPopup);
        sheet.CloseBtn.OnClick.AddListener(popup.OnClick_CloseBtn);

        var area = sheet.AddRow("Wheels", WheelsHeight + 32);
        // The band behind the centred row of every wheel.
        var band = area.AddChild("SelectionBand");
        band.AnchorMin = new Vector2(0, 0.5f);
        band.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the full width, so the negative width insets the band by Side at both
        // ends. Its height must stay that of one wheel item, or it no longer frames the centred
        // row.
        band.SizeDelta = new Vector2(-2 * PopupSheet.Side, ItemHeight);
        UiKit.Panel(band, UiTheme.Background, UiKit.Radius);

        var row = area.AddChild("Row").Place(new Vector2(0.5f, 0.5f), new Vector2(0, WheelsHeight));
        var rowLayout = row.AddComponent<ListLayout>();
        rowLayout.Direction = LayoutDirection.Horizontal;
        rowLayout.Spacing = Gap;

        (popup.dayScroller, popup.dayItemContainer) = Wheel(row, "Day", 150);
        (popup.monthScroller, popup.monthItemContainer) = Wheel(row, "Month", 280);
        (popup.yearScroller, popup.yearItemContainer) = Wheel(row, "Year", 190);

        var hourMinute = row.AddChild("HourMinute");
        // 2 * 130 + 40 + 16 = 316, room for both wheels and the colon; change it together with the
        // widths passed below.
        hourMinute.SizeDelta = new Vector2(2 * 130 + 40 + Gap, WheelsHeight);
        var pair = hourMinute.AddComponent<ListLayout>();
        pair.Direction = LayoutDirection.Horizontal;
        pair.FitContent = false;
        (popup.hourScroller, popup.hourItemContainer) = Wheel(hourMinute, "Hour", 130);
        var colon = hourMinute.AddChild("Colon");
        colon.SizeDelta = new Vector2(40, WheelsHeight);
        UiKit.Label(colon, ":", 48, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        (popup.minuteScroller, popup.minuteItemContainer) = Wheel(hourMinute, "Minute", 130);
        // The popup keeps the whole group, so hour, colon and minute can be handled as one node.
        popup.hourMinute = hourMinute;

        popup.pickerItemTemplate = new Template(ItemPath, BuildItem);
        return sheet.Root;
    }

    private static (SnapWheel Wheel, Node Items) Wheel(Node row, string name, float width)
    {
        var node = row.AddChild(name + "Scroller");
        node.SizeDelta = new Vector2(width, WheelsHeight);
        // Catches the wheel, drags and clicks between the items too.
        UiKit.Panel(node, Color.Transparent);
        var wheel = node.AddComponent<SnapWheel>();
        wheel.ItemHeight = ItemHeight;
        var items = node.AddChild(name + "Items");
        // The items go into a child node, which the wheel gets as its content and the caller as
        // the container to fill.
        wheel.Content = items;
        return (wheel, items);
    }

    private static Node BuildItem()
    {
        var node = new Node("Item");
        var text = UiKit.Label(node, "", 44, UiTheme.TextDark, TextAnchor.MiddleCenter);
        // A long text, such as a month name, stays on one line and shrinks to the wheel's width
        // instead of wrapping.
        text.WordWrap = false;
        text.BestFit = true;
        var item = node.AddComponent<DateTimePickerItem>();
        item.txt = text;
        return node;
    }
}
