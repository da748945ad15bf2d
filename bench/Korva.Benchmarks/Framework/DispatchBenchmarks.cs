using BenchmarkDotNet.Attributes;
using Korva.Framework.Dispatch;

namespace Korva.Benchmarks.Framework;

/// <summary>
/// One dispatch to the listeners of a key (the readers post an event per camera frame), and the
/// register-then-remove cycle a screen goes through on every open and close.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private enum Keys { Frame = 0 }

    private sealed class Observer : IObserver
    {
        public int Calls;

        public List<object> DispatchKeys { get; } = [];

        public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);

        public void OnFrame(ObserverParam p) => Calls++;

        public void OnOther(ObserverParam p) => Calls++;
    }

    private readonly DispatchManager _dispatcher = new();
    private readonly Observer _screen = new();
    private Observer[] _listeners = [];

    [Params(1, 8)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listeners = Enumerable.Range(0, Listeners).Select(_ => new Observer()).ToArray();
        foreach (var listener in _listeners)
            _dispatcher.AddListener(listener, Keys.Frame, listener.OnFrame);
    }

    [Benchmark]
    public void Dispatch() => _dispatcher.Dispatch(Keys.Frame, _screen);

    [Benchmark]
    public void RegisterAndRemoveAll()
    {
        _dispatcher.AddListener(_screen, "GetOgretmenDersleri", _screen.OnFrame);
        _dispatcher.AddListener(_screen, "GetSubeOgrencileri", _screen.OnOther);
        _dispatcher.RemoveAllListeners(_screen);
    }
}
