using Korva.Engine.Controls;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Popups;

/// <summary>One element of a picker wheel: the value it stands for and the text it shows.</summary>
public class DateTimePickerItem : View
{
    public Text txt = null!;
    public int index;
    public int id;
    public string value = string.Empty;

    public void SetData(int id, int index, string value)
    {
        this.id = id;
        this.index = index;
        this.value = value;
        txt.Value = value;
    }
}
