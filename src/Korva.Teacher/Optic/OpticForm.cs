namespace Korva.Teacher.Optic;

// Geometry code of a classic optic type.
public class OpticForm
{
    public int SecenekSayisi;
    public int SoruSayisi;
}
