namespace Korva.Teacher.Optic.Varsel;

/// <summary>The options of a marked-form question, named by the letters of the answers string; O is no mark.</summary>
public enum VarselQuestionOption
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    E = 4,
    O = 5,
}
