/*
 * Extends the service answer with units, each holding its own materials; null until filled.
 */
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Lesson;

public class SubjectsDTO : ServiceResponse
{
    public List<UnitDTO>? Units;
}
