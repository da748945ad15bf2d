/*
 * Wraps the list of virtual class events, null until set.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.VirtualClass;

public class VirtualClassModel : ServiceResponse
{
    public List<VirtualClassItemDTO>? classes;
}
