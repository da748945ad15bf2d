using Korva.Engine.Controls;
using Korva.Framework.Menus;

namespace Korva.Teacher.Platform;

/// <summary>Fills the text control beside it with the text of a key fixed in the screen's design, once, when it registers.</summary>
public class LocalizationText : View
{
    public Text? txt;

    /// <summary>The message key, set by the screen's design.</summary>
    public string wordKey = "";

    public string? WordValue { get; set; }

    public override void OnRegister()
    {
        txt = GetComponent<Text>();
        if (txt is not null)
            txt.Value = LanguageManager.GetText(wordKey);
    }

    /// <summary>Puts <paramref name="val"/> into the text control as it is, with no lookup.</summary>
    public void SetText(string val)
    {
        if (txt is not null)
            txt.Value = val;
    }
}
