namespace Korva.Teacher.Optic.Varsel;

/// <summary>How a marked-form panel is read: a column per value, or a row per value.</summary>
public enum VarselReadDirection
{
    Vertical = 0,
    Horizontal = 1,
}
