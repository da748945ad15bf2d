using Korva.Engine.Nodes;
using Korva.Framework;
using Korva.Teacher.Screens.Login;

namespace Korva.Teacher.Host;

/// <summary>
/// Signs in once without a person at the keyboard: when the sign-in screen shows, fills its form and
/// presses its button, so the normal flow runs from there. Removes itself afterwards.
/// </summary>
public sealed class UnattendedSignIn(HostLogin credentials) : Component
{
    protected override void Update()
    {
        LoginMenu? menu = null;
        foreach (var open in MenuManager.ActiveMenus)
            if (open is LoginMenu { IsShowing: true } login) menu = login;
        if (menu is null)
            return;
        menu.userNameTxt.Text = credentials.UserName;
        menu.passTxt.Text = credentials.Password;
        menu.loginBtn.Press();
        Destroy();
    }
}
