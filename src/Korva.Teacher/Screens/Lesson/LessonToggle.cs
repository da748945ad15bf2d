using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>A tab button of the lesson screen, shown only when the program's feature switch for its tab is on.</summary>
public sealed class LessonToggle : View
{
    public TabPermission _tabPermission;

    // Filled by the template.
    public Toggle toggle = null!;

    public TabPermission tabPermission
    {
        get => _tabPermission;
        set => _tabPermission = value;
    }

    /// <summary>Read at each open of the screen, from the session's switches.</summary>
    public bool permission => MenuPermission.IsAllowed(_tabPermission, AppServices.Session?.ClientDetail.programAyar);
}
