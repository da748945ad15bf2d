namespace Korva.Framework;

/// <summary>Marks a context registered with the root object.</summary>
public interface IContext;
