/*
 * Assembles the popup in code: the component is added to the root of a PopupSheet, bound to the
 * sheet, and then given its menu name, title and buttons.
 */
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>Builds the scanned test's choice: a popup sheet with the homework and read-now buttons.</summary>
internal static class SelectQRActionPopupTemplate
{
    public static Node Build()
    {
        var sheet = PopupSheet.Build(nameof(AppMenu.SelectQRActionPopup), LanguageManager.GetText("CloseBtn"));
        var popup = sheet.Root.AddComponent<SelectQRActionPopup>();
        sheet.Bind(popup);
        popup.menuName = nameof(AppMenu.SelectQRActionPopup);
        sheet.Title.Value = LanguageManager.GetText("SelectQRAction_Title");
        // The button fields have to be set before the popup's OnCreate runs, because it adds a
        // listener to each without a null check.
        popup.closeBtn = sheet.CloseBtn;
        (popup.homeworkBtn, _) = UiKit.FilledButton(sheet.AddChoice("HomeworkBtn"), LanguageManager.GetText("SetHomeworkBtn"),
            UiTheme.Background, UiTheme.Primary);
        (popup.readNowBtn, _) = UiKit.FilledButton(sheet.AddChoice("ReadNowBtn"), LanguageManager.GetText("ReadNowBtn"),
            UiTheme.Primary, Color.White);
        sheet.AddRow("Gap", 48);
        return sheet.Root;
    }
}
