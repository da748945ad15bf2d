using Korva.Engine.Controls;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>One student of the lesson's class.</summary>
public sealed class LessonStudentListItem : View
{
    public Text studentNameTxt = null!;

    // The student's initials on the row's badge; optional in the design.
    public Text? badgeTxt;

    public string StudentName
    {
        get => studentNameTxt.Value;
        set
        {
            studentNameTxt.Value = value;
            if (badgeTxt != null)
                badgeTxt.Value = string.Concat(value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(w => w[..1]));
        }
    }
}
