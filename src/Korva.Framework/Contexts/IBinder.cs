/*
 * Maps keys to bindings; the generic forms use the type itself as key.
 */
namespace Korva.Framework.Contexts;

public interface IBinder
{
    Dictionary<object, IBinding> Bindings { get; }

    IBinding Bind(object key);

    IBinding Bind<T>();

    IBinding? GetBind(object key);

    IBinding? GetBind<T>();

    void UnBind(object key);

    void UnBind<T>();
}
