using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.Assign;

/// <summary>One class of a classes answer: its name and its lessons in the server's order.</summary>
public sealed class TmpLessonData
{
    public string name = "";
    public string subeName = "";
    public string className = "";
    public List<HomeworkClassesDTO> lessons = [];

    /// <summary>The classes of <paramref name="pairs"/> by class id, in order of first appearance.</summary>
    public static List<TmpLessonData> Group(IEnumerable<HomeworkClassesDTO>? pairs) =>
        (pairs ?? []).GroupBy(lesson => lesson.Id).Select(group =>
        {
            var first = group.First();
            return new TmpLessonData
            {
                className = first.SinifAdi,
                subeName = first.SubeAdi,
                name = first.SinifAdi + "(" + first.SubeAdi + ")",
                lessons = [.. group],
            };
        }).ToList();
}
