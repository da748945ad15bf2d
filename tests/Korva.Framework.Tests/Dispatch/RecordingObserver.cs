/*
 * Supplies handlers that write the observer's name and a label to a log passed in from outside, so
 * observers sharing one log reveal their order of calls.
 */
using Korva.Framework.Dispatch;

namespace Korva.Framework.Tests.Dispatch;

/// <summary>An observer that records what reaches it, in order, into a shared log.</summary>
internal sealed class RecordingObserver(string name, List<string> log) : IObserver
{
    public List<object> DispatchKeys { get; } = [];

    public int Gated { get; private set; }

    public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack)
    {
        Gated++;
        callBack(param);
    }

    /// <summary>
    /// Every call returns a distinct delegate, so a handler made here can't be removed by asking
    /// for it again; Record and Other can be named twice.
    /// </summary>
    public Action<ObserverParam> Handler(string label, Action<ObserverParam>? then = null) => p =>
    {
        log.Add($"{name}.{label}");
        then?.Invoke(p);
    };

    public void Record(ObserverParam p) => log.Add($"{name}.Record:{p.Data}");

    public void Other(ObserverParam p) => log.Add($"{name}.Other");
}
