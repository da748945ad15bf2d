using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;

namespace Korva.Teacher.Startup;

/// <summary>Opens the sign-in screen, handing it the stored session record when one can be read.</summary>
public sealed class RunAppCMD : Command
{
    public override void Execute(ObserverParam e)
    {
        var session = AppServices.Session;
        if (session is not null && session.IsValidateUserData())
            MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, session.ClientDetail);
        else
            MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, null);
    }
}
