using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Tweens;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// One notification box: the top-aligned status box or the popup box with up to three buttons.
/// Each box lives for the whole run; a new <c>Open</c> replaces what it shows and stops its timer.
/// </summary>
public class NotificationBase : View, IAppNotification
{
    private const float WordsPerMinute = 200f;
    private const float MinReadingSeconds = 3f;

    /// <summary>The popup box's message band at most; a longer message shrinks its letters to fit.</summary>
    public const float MaxMessageHeight = 300f;

    // Filled by the box's template; a box without a title or buttons leaves them unset.
    public Text? titleText;
    public Text msgTxt = null!;
    public Node? btnContainer;
    public Button? okBtn;
    public Text? okBtnText;
    public Button? cancelBtn;
    public Text? cancelBtnText;
    public Button? btn3;
    public Text? btn3Text;
    public AppNotificationType notifyType;

    public Action<object?>? okBtnAction;
    public Action<object?>? cancelBtnAction;
    public Action<object?>? btn3Action;

    public NotificationArg? args;
    public Tween? tween;

    public Action<AppNotificationType>? OnClose { get; set; }

    public override void OnRegister()
    {
        okBtn?.OnClick.AddListener(OnClick_OkBtn);
        cancelBtn?.OnClick.AddListener(OnClick_CancelBtn);
        btn3?.OnClick.AddListener(OnClick_Btn3);
    }

    /// <summary>Shows <paramref name="e"/>.msg; closes it after the duration, after the reading time, or never.</summary>
    public void Open((string? msg, float? duration, bool autoClose) e)
    {
        titleText?.Node.SetActive(false);
        btnContainer?.SetActive(false);
        StopTimer();
        if (string.IsNullOrEmpty(e.msg))
        {
            Close();
            return;
        }
        Node.SetActive(true);
        msgTxt.Value = e.msg;
        FitMessage();
        float? delay = e.duration is { } duration && !e.autoClose ? duration
            : e.autoClose ? EstimateReadingTime(e.msg)
            : null;
        StartTimer(delay);
    }

    public void Open(string? msg, float duration) => Open((msg, duration, false));

    public void Open(string? msg, bool autoClose) => Open((msg, null, autoClose));

    public void Open(NotificationArg arg)
    {
        args = arg;
        StopTimer();
        if (string.IsNullOrEmpty(arg.msg))
        {
            Close();
            return;
        }
        if (btnContainer != null)
        {
            var anyButton = arg.useOkBtn || arg.useCancelBtn || arg.useBtn3;
            btnContainer.SetActive(anyButton);
            if (anyButton)
            {
                SetUpButton(okBtn, okBtnText, arg.useOkBtn, arg.okBtnText);
                SetUpButton(cancelBtn, cancelBtnText, arg.useCancelBtn, arg.cancelBtnText);
                SetUpButton(btn3, btn3Text, arg.useBtn3, arg.btn3Text);
                okBtnAction = arg.okBtnAction ?? okBtnAction;
                cancelBtnAction = arg.cancelBtnAction ?? cancelBtnAction;
                btn3Action = arg.btn3Action ?? btn3Action;
            }
        }
        if (titleText != null)
        {
            var hasTitle = !string.IsNullOrEmpty(arg.title);
            titleText.Node.SetActive(hasTitle);
            if (hasTitle) titleText.Value = arg.title!;
        }
        msgTxt.Value = arg.msg;
        FitMessage();
        StartTimer(arg.duration ?? (arg.autoClose ? EstimateReadingTime(arg.msg) : null));
        Node.SetActive(true);
    }

    // The popup box's card fits its rows: the message band is as tall as the message's lines, so a one-line message
    // does not float in a band made for five.
    private void FitMessage()
    {
        if (notifyType != AppNotificationType.Popup || msgTxt.Node.Parent is not { } card || App is null)
            return;
        var side = card.GetComponent<ListLayout>()?.PaddingSide ?? 0;
        var height = msgTxt.GetPreferredHeight(card.Width - 2 * side);
        msgTxt.Node.SizeDelta = msgTxt.Node.SizeDelta with { Y = Math.Clamp(height, msgTxt.FontSize, MaxMessageHeight) };
    }

    /// <summary>Seconds a reader needs at 200 words a minute, never less than 3; words are split at every space.</summary>
    public static float EstimateReadingTime(string msg)
    {
        var words = msg.Split(' ').Length;
        return Math.Max(MinReadingSeconds, words / WordsPerMinute * 60f);
    }

    public void OnClick_OkBtn() => RunButton(okBtnAction);

    public void OnClick_CancelBtn() => RunButton(cancelBtnAction);

    public void OnClick_Btn3() => RunButton(btn3Action);

    /// <summary>A tap on the background: ignored while buttons ask for an answer, unless the argument allows it.</summary>
    public void OnClick_Close()
    {
        if (btnContainer is { ActiveSelf: true } && args is not { activeBg: true })
            return;
        StopTimer();
        Close();
    }

    public void Close()
    {
        Node.SetActive(false);
        OnClose?.Invoke(notifyType);
    }

    private void RunButton(Action<object?>? action)
    {
        action?.Invoke(action);
        if (args is { btnActionAutoClose: true }) Close();
    }

    private static void SetUpButton(Button? button, Text? label, bool show, string? text)
    {
        button?.Node.SetActive(show);
        if (label != null && !string.IsNullOrEmpty(text)) label.Value = text;
    }

    private void StartTimer(float? seconds)
    {
        if (seconds is not { } delay)
            return;
        tween = Tween.DelayedCall(delay, Close, unscaled: true).SetTarget(Node);
    }

    private void StopTimer()
    {
        tween?.Kill();
        tween = null;
    }
}
