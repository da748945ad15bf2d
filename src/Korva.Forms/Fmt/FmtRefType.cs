namespace Korva.Forms.Fmt;

/// <summary>Which corner the template's rows and columns count from: D the sheet's top-left, T the opposite one.</summary>
public enum FmtRefType
{
    D = 0,
    T = 1,
}
