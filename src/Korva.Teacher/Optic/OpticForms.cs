using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Optic;

// Answer of the optic type request.
public class OpticForms : ServiceResponseOLD
{
    public OpticForm? Data;
}
