namespace Korva.Engine.Input;

/// <summary>A control that takes keyboard focus (a click on it, or Tab from the previous one).</summary>
public interface IFocusable
{
    /// <summary>Active, enabled and interactable now.</summary>
    bool CanFocus { get; }

    void OnFocus();
    void OnBlur();
    void OnKey(Key key, KeyModifiers modifiers);
    void OnText(int codePoint);
}
