namespace Korva.Teacher.Screens.Popups;

/// <summary>One choice of a filter list or drop-down.</summary>
public interface IDDOption
{
    /// <summary>What the list shows.</summary>
    string text { get; set; }

    /// <summary>The value the screen filters by.</summary>
    int id { get; set; }

    /// <summary>Position of the option in its list, from 0.</summary>
    int index { get; set; }
}
