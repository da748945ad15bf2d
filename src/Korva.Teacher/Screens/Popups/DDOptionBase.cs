namespace Korva.Teacher.Screens.Popups;

/// <summary>The plain option; richer options derive from it and carry their record along.</summary>
public class DDOptionBase : IDDOption
{
    public string text { get; set; } = string.Empty;
    public int id { get; set; }
    public int index { get; set; }

    public override string ToString() => $"{index}: {text} ({id})";
}
