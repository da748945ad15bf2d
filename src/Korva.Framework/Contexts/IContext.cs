namespace Korva.Framework.Contexts;

/// <summary>Marks a context registered with the root object.</summary>
public interface IContext;
