using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Opens the filter popup for a screen's drop-down.</summary>
public static class FilterPopups
{
    /// <summary>
    /// Offers the options of <paramref name="dd"/> under the localized title <paramref name="titleKey"/>; a tap
    /// beside the list closes it and the screen behind stays undimmed. A drop-down without options opens nothing.
    /// </summary>
    public static void Open(AppDropDown dd, string titleKey, Action<List<FilterArg>> onChange)
    {
        if (dd.options.Count == 0)
            return;
        var arg = dd.FilterPopupArg(LanguageManager.GetText(titleKey), onChange);
        arg.activeBg = true;
        arg.showBg = false;
        MenuManager.OpenMenu(AppMenu.DynamicFilterPopup, MenuMode.Additive, arg);
    }
}
