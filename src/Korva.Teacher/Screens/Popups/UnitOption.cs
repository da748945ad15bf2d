using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Popups;

/// <summary>A unit of a lesson, with its lecture materials.</summary>
public class UnitOption : DDOptionBase
{
    public List<MaterialDTO>? materials;
}
