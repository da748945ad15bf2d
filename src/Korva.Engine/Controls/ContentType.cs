namespace Korva.Engine.Controls;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Shown masked; never copied or cut to the clipboard.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
}
