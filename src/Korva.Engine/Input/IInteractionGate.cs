namespace Korva.Engine.Input;

/// <summary>A component that can switch off the controls of its subtree (as a non-interactable group).</summary>
public interface IInteractionGate
{
    bool Interactable { get; }
}
