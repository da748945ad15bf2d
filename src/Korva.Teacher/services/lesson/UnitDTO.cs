/*
 * Groups materials under one SubjectsDTO unit; the name starts empty, the list null.
 */
namespace Korva.Teacher.Services;

public class UnitDTO
{
    public int unitId;
    public string unitName = "";
    public List<MaterialDTO>? materials;
}
