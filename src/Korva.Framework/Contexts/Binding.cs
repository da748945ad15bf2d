namespace Korva.Framework.Contexts;

/// <summary>One key of the command map and the targets it runs. Every operation returns the binding so calls chain.</summary>
public class Binding : IBinding
{
    public Binding(BindingResolver? resolver = null)
    {
        Resolver = resolver;
    }

    public BindingResolver? Resolver { get; }

    public object? Key { get; private set; }

    public OrderedDictionary<object, object> Binded { get; } = [];

    public Dictionary<object, bool> SingleRunList { get; } = [];

    public IBinding Bind(object obj)
    {
        Key = obj;
        return this;
    }

    public IBinding Bind<T>() => Bind(typeof(T));

    /// <summary>Adds a target; the same target twice raises <see cref="ArgumentException"/>.</summary>
    public IBinding To(object obj)
    {
        Binded.Add(obj, obj);
        Resolver?.Invoke(this);
        return this;
    }

    public IBinding To<T>() => To(typeof(T));

    public IBinding SingleRun()
    {
        if (Key is not null)
            SingleRunList.TryAdd(Key, false);
        return this;
    }
}
