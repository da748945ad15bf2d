using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Login;

namespace Korva.Teacher.Host;

/// <summary>
/// Signs in once without a person at the keyboard: as soon as the sign-in button could be clicked (its
/// screen shows and nothing such as the loading indicator lies over it), fills the form and presses the
/// button, so the normal flow runs from there. Removes itself afterwards.
/// </summary>
public sealed class UnattendedSignIn(HostLogin credentials) : Component
{
    protected override void Update()
    {
        if (ShowingLoginMenu() is not { } menu || !Reachable(menu.loginBtn))
            return;
        menu.userNameTxt.Text = credentials.UserName;
        menu.passTxt.Text = credentials.Password;
        menu.loginBtn.Press();
        Destroy();
    }

    private static LoginMenu? ShowingLoginMenu()
    {
        foreach (var menu in MenuManager.ActiveMenus)
            if (menu is LoginMenu { IsShowing: true } login)
                return login;
        return null;
    }

    private bool Reachable(Button button) =>
        button.IsInteractable && App!.Input.Raycast(button.Node.WorldRect.Center)?.GetComponentInParent<Button>() == button;
}
