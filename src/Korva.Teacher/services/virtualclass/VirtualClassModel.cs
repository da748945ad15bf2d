/*
 * Adds a nullable list of virtual classes to the common service answer.
 */
namespace Korva.Teacher.Services;

public class VirtualClassModel : ServiceResponse
{
    public List<VirtualClassItemDTO>? classes;
}
