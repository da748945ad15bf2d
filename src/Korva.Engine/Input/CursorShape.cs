namespace Korva.Engine.Input;

/// <summary>The mouse pointer's look: over text fields, clickable controls, or anything else.</summary>
public enum CursorShape
{
    Default,
    Text,
    Hand,
}
