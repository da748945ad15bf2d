namespace Korva.Engine.Nodes;

/// <summary>A component that shows text (listed by tree dumps).</summary>
public interface ITextContent
{
    string Text { get; }
}
