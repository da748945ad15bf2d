namespace Korva.Teacher.Optic;

/// <summary>Geometry code of a classic optic type.</summary>
public class OpticForm
{
    public int SecenekSayisi;
    public int SoruSayisi;
}
