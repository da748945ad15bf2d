namespace Korva.Framework.Contexts;

public interface IBinding
{
    object? Key { get; }

    /// <summary>The bound targets in binding order, each stored as key and value.</summary>
    OrderedDictionary<object, object> Binded { get; }

    /// <summary>Present only for a single-run binding; the flag says whether it has run.</summary>
    Dictionary<object, bool> SingleRunList { get; }

    IBinding Bind(object obj);

    IBinding Bind<T>();

    IBinding To(object obj);

    IBinding To<T>();

    IBinding SingleRun();
}
