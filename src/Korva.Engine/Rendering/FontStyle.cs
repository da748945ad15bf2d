namespace Korva.Engine.Rendering;

/// <summary>The bundled font faces.</summary>
public enum FontStyle
{
    Regular,
    Bold,
}
