using System.Globalization;
using Korva.Engine.Controls;

namespace Korva.Framework.Menus;

/// <summary>The menu manager's progress panel: a title, "done / total" and a bar; hides itself when full.</summary>
public class ProcessPanel : View
{
    public Text? titleTxt;
    public Text? processTxt;

    /// <summary>The bar; its fill fraction shows progress.</summary>
    public Image? processBar;

    public float totalCount;

    protected override void OnEnable()
    {
        if (titleTxt is not null)
            titleTxt.Value = "";
        if (processTxt is not null)
            processTxt.Value = "";
        if (processBar is not null)
            processBar.FillAmount = 0;
    }

    public void SetProcess(string? message, float total)
    {
        if (titleTxt is not null)
            titleTxt.Value = message ?? "";
        totalCount = total;
    }

    public void UpdateProcess(float process)
    {
        if (processTxt is not null)
            processTxt.Value = process.ToString(CultureInfo.InvariantCulture) + " / " + totalCount.ToString(CultureInfo.InvariantCulture);
        // Nothing to do counts as done, rather than a bar stuck at an undefined fill.
        var fill = totalCount > 0 ? process / totalCount : 1f;
        if (processBar is not null)
            processBar.FillAmount = fill;
        if (fill >= 1)
            Node.SetActive(false);
    }
}
