namespace Korva.Framework.Contexts;

/// <summary>Keys to bindings. The first binding of a key wins: a later <see cref="Bind(object)"/> of the same key
/// returns a binding that is not stored, so nothing chained onto it ever runs.</summary>
public class Binder : IBinder
{
    public Dictionary<object, IBinding> Bindings { get; } = [];

    public IBinding Bind(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var binding = new Binding().Bind(key);
        resolver(binding);
        return binding;
    }

    public IBinding Bind<T>() => Bind(typeof(T));

    public IBinding? GetBind(object key) => Bindings.GetValueOrDefault(key);

    public IBinding? GetBind<T>() => GetBind(typeof(T));

    public void UnBind(object key)
    {
        if (!Bindings.Remove(key, out var binding))
            return;
        binding.Binded.Clear();
    }

    public void UnBind<T>() => UnBind(typeof(T));

    protected virtual void resolver(IBinding binding)
    {
        if (binding.Key is not null)
            Bindings.TryAdd(binding.Key, binding);
    }
}
