/*
 * Links template names to build methods, which are passed as delegates and not called here; the
 * popup names are a shared prefix plus an AppMenu member name.
 */
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Registers the popup screens and the two notification boxes the menu manager's design places.</summary>
public static class PopupTemplates
{
    public static void Register(Templates templates)
    {
        // Because of nameof, renaming the AppMenu member changes this key with it.
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.DynamicFilterPopup), DynamicFilterPopupTemplate.Build);
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.DateTimePickerPopup), DateTimePickerPopupTemplate.Build);
        templates.Register(MenuManagerDesign.TopNotifyTemplate, NotificationTemplates.BuildTop);
        templates.Register(MenuManagerDesign.PopupNotifyTemplate, NotificationTemplates.BuildPopup);
    }
}
