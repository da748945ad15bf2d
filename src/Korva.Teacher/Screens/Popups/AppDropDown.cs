using Korva.Engine.Controls;
using Korva.Framework.Menus;

namespace Korva.Teacher.Screens.Popups;

/// <summary>
/// The button on a screen that shows the chosen option of a filter. The first option (as a rule the
/// all option) shows in the placeholder's style, any other choice in the main style.
/// </summary>
public class AppDropDown : View
{
    // Filled by the screen's template.
    public Text placeholder = null!;
    public Text text = null!;
    public List<IDDOption> options = [];

    /// <summary>Position of the chosen option in <see cref="options"/>.</summary>
    public int value;

    /// <summary>The first option is the all option, shown in the placeholder's style; off for lists without one.</summary>
    public bool firstIsAll = true;

    private Button? _btn;

    public Button Btn => _btn ??= Node.GetComponent<Button>()
        ?? throw new InvalidOperationException($"The drop-down \"{Node.Name}\" has no button.");

    public IDDOption? CurrentOption { get; private set; }

    public bool Interactable
    {
        get => Btn.Interactable;
        set => Btn.Interactable = value;
    }

    public void ClearOptions()
    {
        options.Clear();
    }

    /// <summary>Chooses the option at <paramref name="position"/> and shows it.</summary>
    public void Select(int position)
    {
        value = position;
        RefreshShownValue();
    }

    /// <summary>The filter popup's argument over this drop-down's options and current choice.</summary>
    public DynamicFilterPopupArg FilterPopupArg(string title, Action<List<FilterArg>> onChange) => new()
    {
        popupTitle = title,
        filters = [new FilterArg { filterId = 0, title = title, options = options, selectedIndex = value }],
        OnChangeFilter = onChange,
    };

    public void RefreshShownValue()
    {
        if (options is not { Count: > 0 })
        {
            placeholder.Value = string.Empty;
            text.Value = string.Empty;
            CurrentOption = null;
            return;
        }
        var current = value >= 0 && value < options.Count ? options[value] : null;
        var asPlaceholder = value == 0 && firstIsAll;
        placeholder.Value = asPlaceholder ? options[0].text : string.Empty;
        text.Value = asPlaceholder ? string.Empty : current?.text ?? string.Empty;
        CurrentOption = current;
    }
}
