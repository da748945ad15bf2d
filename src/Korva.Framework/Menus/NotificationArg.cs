namespace Korva.Framework.Menus;

/// <summary>Full description of one notification: texts, up to three buttons and when it closes.</summary>
public class NotificationArg
{
    /// <summary>Seconds callers pass for a short text.</summary>
    public const float SHORT_DELAY = 3.0f;

    /// <summary>Seconds callers pass for a long text.</summary>
    public const float LONG_DELAY = 5.0f;

    /// <summary>Shown above the message when not empty.</summary>
    public string? title;

    public string? msg;

    public bool useOkBtn;
    public bool useCancelBtn;
    public bool useBtn3;

    /// <summary>Button labels; an empty label keeps the one the button already shows.</summary>
    public string? okBtnText;
    public string? cancelBtnText;
    public string? btn3Text;

    /// <summary>Button actions; a box passes the action itself as the value.</summary>
    public Action<object?>? okBtnAction;
    public Action<object?>? cancelBtnAction;
    public Action<object?>? btn3Action;

    /// <summary>Seconds until the box closes by itself.</summary>
    public float? duration;

    /// <summary>The box closes after any button's action.</summary>
    public bool btnActionAutoClose = true;

    /// <summary>Without a duration, close after the estimated reading time.</summary>
    public bool autoClose;

    /// <summary>A tap on the background closes a box that shows buttons.</summary>
    public bool activeBg;
}
