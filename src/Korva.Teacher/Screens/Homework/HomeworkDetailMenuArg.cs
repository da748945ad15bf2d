namespace Korva.Teacher.Screens.Homework;

/// <summary>Which homework the detail screen shows, and its title.</summary>
public sealed class HomeworkDetailMenuArg
{
    public int homeworkId;
    public string homeworkName = "";
}
