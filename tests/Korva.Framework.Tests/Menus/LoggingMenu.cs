using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Menus;

/// <summary>A screen that logs its hooks with the argument and whether it was showing at that moment.</summary>
internal sealed class LoggingMenu : MenuBase
{
    public List<string> Log { get; set; } = [];

    public Action<LoggingMenu, object?>? BeforeShow { get; set; }

    public object? LastOpenParam => openParam;

    public override void OnShowBefore(object? e)
    {
        Log.Add($"{menuName}.ShowBefore({e}) showing={IsShowing} loading={MenuManager.LoadingAnim?.ActiveSelf}");
        BeforeShow?.Invoke(this, e);
    }

    public override void OnShowAfter(object? e) => Log.Add($"{menuName}.ShowAfter({e}) showing={IsShowing}");

    public override void OnHideBefore(object? e) => Log.Add($"{menuName}.HideBefore({e})");

    public override void OnHideAfter(object? e) => Log.Add($"{menuName}.HideAfter({e}) showing={IsShowing}");
}
