namespace Korva.Forms.Fmt;

/// <summary>How a panel's options run: D down the rows (one column per position), Y across the columns (one row per position).</summary>
public enum PanelDirectionType
{
    D = 0,
    Y = 1,
}
