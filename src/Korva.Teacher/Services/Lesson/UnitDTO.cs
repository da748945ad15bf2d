/*
 * Groups lecture materials under one unit of SubjectsDTO; the material list may be null.
 */
namespace Korva.Teacher.Services.Lesson;

public class UnitDTO
{
    public int unitId;
    public string unitName = "";
    public List<MaterialDTO>? materials;
}
