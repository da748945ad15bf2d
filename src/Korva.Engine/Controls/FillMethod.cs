namespace Korva.Engine.Controls;

/// <summary>Which edge a partly filled image grows from.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}
