namespace Korva.Framework.Contexts;

/// <summary>The framework's root object: lives for the whole run and keeps the registry of contexts.</summary>
[ScriptOrder(-10001)]
public class GameManager : Singleton<GameManager>
{
    private readonly Dictionary<Type, IContext> _contexts = [];

    /// <summary>The registered context of type <typeparamref name="T"/>; throws <see cref="KeyNotFoundException"/> when none is.</summary>
    public T GetContext<T>() where T : IContext =>
        _contexts.TryGetValue(typeof(T), out var context)
            ? (T)context
            : throw new KeyNotFoundException($"No context of type {typeof(T).Name} is registered.");

    /// <summary>Registers a context under its concrete type; a second live context of one type throws <see cref="ArgumentException"/>.</summary>
    public void AddContext(IContext controller) => _contexts.Add(controller.GetType(), controller);

    public void RemoveContext(IContext controller)
    {
        // A context refused as a duplicate must not take the registered one with it when it goes.
        if (_contexts.TryGetValue(controller.GetType(), out var registered) && ReferenceEquals(registered, controller))
            _contexts.Remove(controller.GetType());
    }
}
