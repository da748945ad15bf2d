/*
 * Builds the sheet-kind popup on a shared PopupSheet and fills the button fields that
 * SelectOpticTypePopup listens to. The popup itself decides what a tap does; here only nodes,
 * texts and colours are set.
 */
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>Builds the sheet-kind choice: a popup sheet with one button per kind.</summary>
internal static class SelectOpticTypePopupTemplate
{
    public static Node Build()
    {
        var sheet = PopupSheet.Build(nameof(AppMenu.SelectOpticTypePopup), LanguageManager.GetText("CloseBtn"));
        var popup = sheet.Root.AddComponent<SelectOpticTypePopup>();
        sheet.Bind(popup);
        popup.menuName = nameof(AppMenu.SelectOpticTypePopup);
        sheet.Title.Value = LanguageManager.GetText("SelectOpticType_Title");
        // OnCreate adds listeners to this button and to the two choice buttons below, so one left
        // unset would make it fail on null.
        popup.closeBtn = sheet.CloseBtn;
        (popup.qrFormBtn, _) = UiKit.FilledButton(sheet.AddChoice("QrFormBtn"), LanguageManager.GetText("SelectOpticType_QrBtn"),
            UiTheme.Primary, Color.White);
        (popup.varselFormBtn, _) = UiKit.FilledButton(sheet.AddChoice("VarselFormBtn"), LanguageManager.GetText("SelectOpticType_VarselBtn"),
            UiTheme.Background, UiTheme.Primary);
        sheet.AddRow("Gap", 48);
        return sheet.Root;
    }
}
