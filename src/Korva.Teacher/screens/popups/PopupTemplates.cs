using Korva.Engine.Nodes;
using Korva.Framework;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Registers the popup screens and the notification boxes, and hands the boxes to the menu manager.</summary>
public static class PopupTemplates
{
    public const string TopNotify = MenuManager.MenuTemplatePrefix + "TopNotify";
    public const string NotifyPopup = MenuManager.MenuTemplatePrefix + "NotifyPopup";
    public const string NotifyBG = MenuManager.MenuTemplatePrefix + "NotifyBG";

    public static void Register(Templates templates)
    {
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.DynamicFilterPopup), DynamicFilterPopupTemplate.Build);
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.DateTimePickerPopup), DateTimePickerPopupTemplate.Build);
        templates.Register(TopNotify, NotificationTemplates.BuildTop);
        templates.Register(NotifyPopup, NotificationTemplates.BuildPopup);
        templates.Register(NotifyBG, NotificationTemplates.BuildDimming);
    }

    /// <summary>
    /// Builds the dimming and both boxes under <paramref name="overlayRoot"/> (above the screens), hidden,
    /// and makes them the manager's.
    /// </summary>
    public static void InstallNotifications(MenuManager manager, Templates templates, Node overlayRoot)
    {
        var dimming = templates.Instantiate(NotifyBG, overlayRoot)!;
        var popup = templates.Instantiate(NotifyPopup, overlayRoot)!;
        var top = templates.Instantiate(TopNotify, overlayRoot)!;
        foreach (var node in new[] { dimming, popup, top })
            node.SetActive(false);
        manager.notifyBG = dimming;
        manager.notificationPopup = popup.GetComponent<NotificationBase>();
        manager.topNotify = top.GetComponent<NotificationBase>();
    }
}
