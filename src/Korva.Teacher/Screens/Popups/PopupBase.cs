using Korva.Engine.Controls;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Tweens;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// Base of the popup screens: the content slides in from below when the popup opens and out again when
/// it closes; input is off while either animation runs.
/// </summary>
public class PopupBase : MenuBase
{
    public const float AnimDuration = 0.5f;

    // 157 of 255: the dimming behind a popup that asks for it.
    public const float DimAlpha = 157f / 255f;

    // Filled by the popup's template.
    public Node content = null!;
    public CanvasGroup canvasGroup = null!;
    public Button? bgBtn;
    public Image? bg;
    public Text? titleTxt;

    public Action? onCloseAction;
    protected PopupArg? _arg;
    protected Tween? _openSequence;
    protected Tween? _closeSequence;
    private bool _closeWhenShown;

    protected override void OnCreate() => bgBtn?.OnClick.AddListener(OnClick_CloseBtn);

    public override void OnShowBefore(object? e)
    {
        if (e is not PopupArg arg)
        {
            _arg = null;
            return;
        }
        _arg = arg;
        if (bgBtn != null) bgBtn.Interactable = arg.activeBg;
        if (bg != null) bg.Color = bg.Color.WithAlpha(arg.showBg ? DimAlpha : 0f);
        // The content's own layout first, so that its height is the one about to be shown.
        content.GetComponent<ILayoutController>()?.ApplyLayout();
        content.AnchoredPosition = content.AnchoredPosition with { Y = -content.Height };
        canvasGroup.Interactable = false;
        onCloseAction = arg.onCloseAction;
    }

    // Escape closes the popup on top, as its close button would.
    protected override void Update()
    {
        if (App!.Input.WasKeyPressed(Key.Escape) && canvasGroup.Interactable && IsTopmost) OnClick_CloseBtn();
    }

    private bool IsTopmost => Node.Parent?.Children.LastOrDefault(child => child.ActiveSelf) == Node;

    public override void OnShowAfter(object? param)
    {
        if (_closeWhenShown)
        {
            _closeWhenShown = false;
            CloseForce();
            return;
        }
        OpenAnim();
    }

    public void OpenAnim()
    {
        canvasGroup.Interactable = false;
        KillAnimations();
        _openSequence = Tween.To(() => content.AnchoredPosition.Y, SetContentY, 0f, AnimDuration)
            .SetEase(Ease.OutBack)
            .SetSnapping()
            .SetTarget(Node)
            .OnComplete(() =>
            {
                canvasGroup.Interactable = true;
                SetContentY(0f);
            });
    }

    public void CloseAnim()
    {
        canvasGroup.Interactable = false;
        KillAnimations();
        var hidden = -content.Height;
        _closeSequence = Tween.To(() => content.AnchoredPosition.Y, SetContentY, hidden, AnimDuration)
            .SetEase(Ease.InOutBack)
            .SetSnapping()
            .SetTarget(Node)
            .OnComplete(() =>
            {
                SetContentY(hidden);
                MenuManager.CloseMenu(menuName, null);
            });
    }

    public virtual void OnClick_CloseBtn()
    {
        canvasGroup.Interactable = false;
        CloseAnim();
        onCloseAction?.Invoke();
    }

    /// <summary>Closes the popup at once, without the slide-out.</summary>
    public void CloseForce()
    {
        KillAnimations();
        // Asked while opening (the screen is shown right after OnShowBefore): close once it shows.
        if (!Node.ActiveSelf)
        {
            _closeWhenShown = true;
            return;
        }
        MenuManager.CloseMenu(menuName, null);
    }

    private void SetContentY(float y) => content.AnchoredPosition = content.AnchoredPosition with { Y = y };

    private void KillAnimations()
    {
        _openSequence?.Kill();
        _closeSequence?.Kill();
        _openSequence = _closeSequence = null;
    }
}
