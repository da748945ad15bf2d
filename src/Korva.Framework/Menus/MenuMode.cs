namespace Korva.Framework.Menus;

public enum MenuMode
{
    /// <summary>Close every showing screen first.</summary>
    Single = 0,

    /// <summary>Open on top of what is showing.</summary>
    Additive = 1,
}
