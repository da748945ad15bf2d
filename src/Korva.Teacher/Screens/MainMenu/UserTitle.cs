using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>Shows the signed-in teacher's name each time it becomes active.</summary>
public sealed class UserTitle : View
{
    public Text userNameTxt = null!;

    protected override void OnEnable()
    {
        if (AppServices.Session?.ClientDetail is { } user)
            userNameTxt.Value = user.name + " " + user.surName;
    }
}
