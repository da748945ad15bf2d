using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Popups;

// A unit of a lesson, with its lecture materials.
public class UnitOption : DDOptionBase
{
    public List<MaterialDTO>? materials;
}
