namespace Korva.Teacher.Screens.Popups;

/// <summary>The argument every popup screen understands.</summary>
public class PopupArg
{
    /// <summary>Dim the screen behind the popup.</summary>
    public bool showBg;

    /// <summary>A tap on the background closes the popup.</summary>
    public bool activeBg;

    /// <summary>Called when the popup is closed with its close button (or its background).</summary>
    public Action? onCloseAction;
}
