using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Optic;

/// <summary>Answer of the optic type request.</summary>
public class OpticForms : ServiceResponseOLD
{
    public OpticForm? Data;
}
