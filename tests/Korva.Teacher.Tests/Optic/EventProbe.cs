/*
 * Hooks a handler onto the dispatcher: Listen registers a fresh probe under the key, and the probe
 * runs the callback it is handed at once.
 */
using Korva.Framework.Dispatch;

namespace Korva.Teacher.Tests.Optic;

/// <summary>Counts what the readers post on the dispatcher.</summary>
internal sealed class EventProbe : IObserver
{
    public List<object> DispatchKeys { get; } = [];

    public void OnHandlerObserver(ObserverParam e, Action<ObserverParam> callBack) => callBack(e);

    public static void Listen(object key, Action handler) => DispatchManager.Instance!.AddListener(new EventProbe(), key, _ => handler());
}
