using Korva.Engine.Controls;
using Korva.Engine.Nodes;

namespace Korva.Teacher.Screens.Popups;

/// <summary>A toggle that carries an option and shows its text.</summary>
public class AppToggle : Component
{
    public Text labelText = null!;
    private IDDOption? _option;
    private string _text = string.Empty;
    private Toggle? _toggle;

    /// <summary>The toggle control on the same node.</summary>
    public Toggle Toggle => _toggle ??= Node.GetComponent<Toggle>()
        ?? throw new InvalidOperationException($"\"{Node.Name}\" has no toggle.");

    public IDDOption? Option
    {
        get => _option;
        set
        {
            _option = value;
            labelText.Value = value?.text ?? string.Empty;
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            labelText.Value = _text;
        }
    }
}
