namespace Korva.Forms.Fmt;

/// <summary>One seance of a multi-part exam and the exam panels that belong to it.</summary>
public sealed class FMTSeance
{
    public int id;
    public string code = "";
    public List<string> examPanels = [];
}
