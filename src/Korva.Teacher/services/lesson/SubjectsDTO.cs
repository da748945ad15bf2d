/*
 * Carries a response's units, each with its own list of materials.
 */
namespace Korva.Teacher.Services;

public class SubjectsDTO : ServiceResponse
{
    public List<UnitDTO>? Units;
}
