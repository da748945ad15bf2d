using Korva.Framework.Contexts;

namespace Korva.Framework.Dispatch;

/// <summary>
/// Delivers an event key and its payload synchronously: first to the commands bound to the key,
/// then to every listener registered under it, in registration order. Catches nothing: an error in a
/// command or handler ends that dispatch and reaches the caller.
/// </summary>
public class DispatchManager : Singleton<DispatchManager>
{
    private readonly CommandBinder _commandManager = new();

    /// <summary>Listener table: one entry per key that has at least one listener.</summary>
    internal readonly Dictionary<object, ListenerEntry> DispatchList = [];

    public CommandBinder CommandMap => _commandManager;

    public void AddListener(IObserver obj, object dispatchKey, Action<ObserverParam> callBack)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(dispatchKey);
        ArgumentNullException.ThrowIfNull(callBack);
        DispatchList.TryGetValue(dispatchKey, out var entry);
        if (entry is not null && entry.Contains(callBack))
            throw new ArgumentException($"The handler {callBack.Method.Name} is already registered for '{dispatchKey}'.",
                nameof(callBack));
        if (!obj.DispatchKeys.Contains(dispatchKey))
            obj.DispatchKeys.Add(dispatchKey);
        if (entry is null)
            DispatchList[dispatchKey] = entry = new ListenerEntry();
        entry.Add(new Listener(callBack, obj));
    }

    public void RemoveListener(IObserver obj, object dispatchKey, Action<ObserverParam> callback)
    {
        if (IsShuttingDown || !DispatchList.TryGetValue(dispatchKey, out var entry))
            return;
        entry.RemoveWhere(l => l.Observer == obj && l.Handler.Equals(callback));
        if (entry.Count == 0)
            DispatchList.Remove(dispatchKey);
        if (!entry.HasObserver(obj))
            obj.DispatchKeys.Remove(dispatchKey);
    }

    public void RemoveAllListeners(IObserver obj)
    {
        if (IsShuttingDown)
            return;
        foreach (var key in obj.DispatchKeys)
        {
            if (!DispatchList.TryGetValue(key, out var entry))
                continue;
            entry.RemoveWhere(l => l.Observer == obj);
            if (entry.Count == 0)
                DispatchList.Remove(key);
        }
        obj.DispatchKeys.Clear();
    }

    public void Dispatch(object dispatchKey) => Deliver(new ObserverParam(dispatchKey, null, null));

    public void Dispatch(object dispatchKey, object? dispatchParam) =>
        Deliver(new ObserverParam(dispatchKey, dispatchParam, null));

    public void Dispatch(object dispatchKey, object? dispatchParam, object? dispatchMsg) =>
        Deliver(new ObserverParam(dispatchKey, dispatchParam, dispatchMsg));

    private void Deliver(ObserverParam notify)
    {
        ArgumentNullException.ThrowIfNull(notify.Key);
        _commandManager.ExecuteCommand(notify);
        SendNotifyToObject(notify);
    }

    /// <summary>The listener half of a dispatch: runs no commands.</summary>
    public void SendNotifyToObject(ObserverParam notify)
    {
        if (notify.Key is null || !DispatchList.TryGetValue(notify.Key, out var entry))
            return;
        entry.Walk(notify);
    }

    /// <summary>How screens and views drop their listeners when they close: only when <paramref name="enabled"/>,
    /// and never while the dispatcher shuts down, since observers torn down after it must not touch it.</summary>
    internal static void RemoveListenersOf(IObserver obj, bool enabled)
    {
        if (IsApplicationQuit || !enabled || obj.DispatchKeys.Count == 0)
            return;
        Instance?.RemoveAllListeners(obj);
    }

    // The quit flag of the singleton: observers torn down after the dispatcher must not touch it.
    private static bool IsShuttingDown => IsApplicationQuit;

    internal readonly record struct Listener(Action<ObserverParam> Handler, IObserver Observer);

    /// <summary>
    /// The listeners of one key. Walks run over the live list; removals shift the cursors of running
    /// walks so that no remaining listener is skipped and no removed one is called.
    /// </summary>
    internal sealed class ListenerEntry
    {
        private readonly List<Listener> _listeners = [];

        // Next index of each running walk; walks nest strictly (dispatch is synchronous), so a stack.
        private readonly List<int> _cursors = [];

        public int Count => _listeners.Count;

        public bool Contains(Action<ObserverParam> handler) => _listeners.Exists(l => l.Handler.Equals(handler));

        public bool HasObserver(IObserver obj) => _listeners.Exists(l => l.Observer == obj);

        public void Add(Listener listener) => _listeners.Add(listener);

        public void RemoveWhere(Predicate<Listener> match)
        {
            for (var i = _listeners.Count - 1; i >= 0; i--)
            {
                if (!match(_listeners[i]))
                    continue;
                _listeners.RemoveAt(i);
                for (var c = 0; c < _cursors.Count; c++)
                {
                    if (_cursors[c] > i)
                        _cursors[c]--;
                }
            }
        }

        public void Walk(ObserverParam notify)
        {
            var depth = _cursors.Count;
            _cursors.Add(0);
            try
            {
                while (_cursors[depth] < _listeners.Count)
                {
                    var listener = _listeners[_cursors[depth]++];
                    listener.Observer.OnHandlerObserver(notify, listener.Handler);
                }
            }
            finally
            {
                _cursors.RemoveAt(depth);
            }
        }
    }
}
