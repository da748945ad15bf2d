namespace Korva.Framework.Contexts;

/// <summary>Called after every target added to a binding.</summary>
public delegate void BindingResolver(IBinding binding);
