namespace Korva.Framework.Dispatch;

/// <summary>An object that registers listeners on the dispatcher.</summary>
public interface IObserver
{
    /// <summary>The keys under which this observer has at least one listener, each once.
    /// The dispatcher keeps this list; the observer only reads it.</summary>
    List<object> DispatchKeys { get; }

    /// <summary>Every delivery to this observer passes through here.</summary>
    void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack);
}
