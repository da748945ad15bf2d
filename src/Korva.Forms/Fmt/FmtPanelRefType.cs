namespace Korva.Forms.Fmt;

/// <summary>Panel reference type; under a T template the cell characters of an H panel run reversed.</summary>
public enum FmtPanelRefType
{
    K = 0,
    H = 1,
}
